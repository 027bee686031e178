using Ravelo.Engine.Core;

namespace Ravelo.Engine.Scene;

/// <summary>A component whose <c>Update</c> also runs while the game is paused (the pause menu's countdown).</summary>
public interface IUpdatesWhileGamePaused : IEngineObject;
