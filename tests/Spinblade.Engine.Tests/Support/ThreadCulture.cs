using System.Globalization;

namespace Spinblade.Engine.Tests.Support;

/// <summary>
/// Gives the test's thread a culture for the span of a test that shows code does not follow it (or does, where
/// it should), and puts the one before back. The only place a test touches the thread's culture.
/// </summary>
public sealed class ThreadCulture : IDisposable
{
#pragma warning disable RS0030 // The banned getter and setter are this helper's whole point.
    readonly CultureInfo _before = CultureInfo.CurrentCulture;

    public ThreadCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _before;
#pragma warning restore RS0030
}
