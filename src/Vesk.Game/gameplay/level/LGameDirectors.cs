using Vesk.Engine;

// Scene components of the stage that hold places for the camera's direction, the effects and the sounds; the level
// controller does that work itself, so they have none of their own.

public sealed class LGameCameraDirect : ScriptBehaviour
{
}

public sealed class LGameEffectProcess : ScriptBehaviour
{
}

public sealed class LGameSoundProcess : ScriptBehaviour
{
}
