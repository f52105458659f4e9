namespace Spinblade.Platform;

/// <summary>
/// The engine's bridge to Android's Java objects. There is none on the desktop: no run registers one there,
/// and whatever asks the system about installed apps answers false.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The application's current activity, from the engine's activity holder.</summary>
    IJavaObject CurrentActivity { get; }
}

/// <summary>A Java object on the other side of the bridge; calls and field reads may throw when the bridge fails.</summary>
public interface IJavaObject
{
    /// <summary>Calls a method that returns another object.</summary>
    IJavaObject Call(string method, params object[] args);

    /// <summary>Calls a method that returns a plain value (an int, a string, a bool).</summary>
    T Call<T>(string method, params object[] args);

    /// <summary>Reads a field as a plain value.</summary>
    T Get<T>(string field);
}
