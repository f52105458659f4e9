namespace Spinblade.Engine.Time;

/// <summary>
/// Holds on the global time scale. Each panel that stops the game's time while it is up (an exit panel,
/// an alert, a video, a pause card, a settings screen) holds it under its own name; time stands at 0 while
/// any hold remains and runs again (scale 1) when the last is released. A second hold by the same owner
/// adds nothing, and releasing an owner that holds nothing changes nothing, so one panel can never release
/// another's hold or keep time stopped twice.
/// </summary>
public sealed class TimeHolds
{
    readonly Clock _clock;
    readonly List<object> _owners = [];

    internal TimeHolds(Clock clock) => _clock = clock;

    /// <summary>How many owners hold time now.</summary>
    public int Count => _owners.Count;

    /// <summary>Stops time for <paramref name="owner"/> (time scale 0), whoever else holds it.</summary>
    public void Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Contains(owner)) _owners.Add(owner);
        _clock.TimeScale = 0f;
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; time runs (scale 1) once nobody holds it.</summary>
    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owners.Remove(owner);
        if (_owners.Count == 0) _clock.TimeScale = 1f;
    }
}
