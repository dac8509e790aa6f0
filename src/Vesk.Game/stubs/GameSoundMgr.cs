/// <summary>Placeholder of the sound service: only what the player manager calls.</summary>
public class GameSoundMgr : Singleton<GameSoundMgr>
{
    public void LoopingSoundMute(bool bMute) => StubCalls.Record("LoopingSoundMute " + bMute);

    public void NoneLoopingSoundMute(bool bMute) => StubCalls.Record("NoneLoopingSoundMute " + bMute);

    public void LoadCommonSound() => StubCalls.Record("LoadCommonSound");

    public void LoadUnitSound() => StubCalls.Record("LoadUnitSound");

    public void LoadWeapSound() => StubCalls.Record("LoadWeapSound");
}
