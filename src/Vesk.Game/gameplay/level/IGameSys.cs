/// <summary>An in-game system of the level: initialised in order when the stage starts, reset, and released.</summary>
public interface IGameSys
{
    void Init();
    void Reset();
    void Relese();
}
