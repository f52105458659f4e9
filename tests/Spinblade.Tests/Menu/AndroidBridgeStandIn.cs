/*
 * Plays the Java objects that code behind IAndroidBridge walks through to list installed packages.
 * One nested class stands for them all, told apart by its kind string: activity, packageManager,
 * list, then packageInfo. Each step returns the next kind, and anything off that path throws. All
 * the objects share the bridge's Calls, so a test can read the whole conversation in order.
 */
using Spinblade.Platform;

namespace Spinblade.Tests.Menu;

/// <summary>
/// The phone's side of the Android bridge: an activity, its package manager and the list of installed
/// packages, answering only the calls Android has. Every call is written down, and a failing bridge throws
/// at the first one.
/// </summary>
sealed class AndroidBridgeStandIn(IReadOnlyList<string> packages, bool fails = false) : IAndroidBridge
{
    public List<string> Calls { get; } = [];
    public IReadOnlyList<string> Packages { get; } = packages;
    public bool Fails { get; } = fails;

    public IJavaObject CurrentActivity => new JavaObject(this, "activity", -1);

    /// <summary>
    /// Only packageInfo reads index, as the position in Packages; the other kinds carry -1 or the
    /// flags unread.
    /// </summary>
    sealed class JavaObject(AndroidBridgeStandIn bridge, string kind, int index) : IJavaObject
    {
        public IJavaObject Call(string method, params object[] args)
        {
            Note(method, args);
            // The patterns check the number and runtime type of the arguments too: with two
            // packages, get(2) falls through to the throw, though it has already been noted.
            return (kind, method, args) switch
            {
                ("activity", "getPackageManager", []) => new JavaObject(bridge, "packageManager", -1),
                ("packageManager", "getInstalledPackages", [int flags]) => new JavaObject(bridge, "list", flags),
                ("list", "get", [int i]) when i >= 0 && i < bridge.Packages.Count => new JavaObject(bridge, "packageInfo", i),
                _ => throw new InvalidOperationException($"{kind} has no method {method} for these arguments"),
            };
        }

        public T Call<T>(string method, params object[] args)
        {
            Note(method, args);
            if (kind == "list" && method == "size" && args.Length == 0 && typeof(T) == typeof(int)) return (T)(object)bridge.Packages.Count;
            throw new InvalidOperationException($"{kind} has no method {method} returning {typeof(T).Name}");
        }

        public T Get<T>(string field)
        {
            // The leading dot tells a field read from a method call in Calls.
            Note("." + field, []);
            if (kind == "packageInfo" && field == "packageName" && typeof(T) == typeof(string)) return (T)(object)bridge.Packages[index];
            throw new InvalidOperationException($"{kind} has no field {field} of type {typeof(T).Name}");
        }

        void Note(string method, object[] args)
        {
            // Throwing before the Add keeps Calls empty on a failing bridge.
            if (bridge.Fails) throw new InvalidOperationException("java.lang.SecurityException: the bridge is gone");
            bridge.Calls.Add(args.Length == 0 ? method : $"{method}({string.Join(", ", args)})");
        }
    }
}
