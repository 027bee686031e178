namespace Ravelo.Engine.Core;

/// <summary>The device's local wall clock, used by every cooldown that outlives the app.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A wall clock that only moves when told, for tests.</summary>
public sealed class ManualWallClock : IWallClock
{
    public DateTime Now { get; set; }

    public ManualWallClock(DateTime start) => Now = DateTime.SpecifyKind(start, DateTimeKind.Local);

    public void Advance(TimeSpan by) => Now += by;
}
