using Vesk.Engine;

/// <summary>The rules referee of a stage: the friends to free; its rules come with the play states.</summary>
public class InGameInfosCheck
{
    public int needfriendCount;
    public int currentfriendCount;
    public int initCount;

    public void Init() => initCount++;
}
