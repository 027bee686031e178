namespace Ravelo.Engine.Scene;

/// <summary>Engine components that join a system (physics, drawing, audio, widgets) while enabled.</summary>
internal interface IEngineSystemMember
{
    void Join(World world);
    void Leave(World world);
}
