using Spinblade.Engine.Web;

namespace Spinblade.Engine.Routines;

/// <summary>What a timed routine waits for between its steps.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Seconds, Request, Rerun }

    internal readonly Kind What;
    internal readonly float Duration;
    internal readonly WebRequest? Request;

    Wait(Kind what, float duration, WebRequest? request)
    {
        What = what;
        Duration = duration;
        Request = request;
    }

    /// <summary>Resume in the routine phase of the next frame.</summary>
    public static Wait Frame => new(Kind.Frame, 0f, null);

    /// <summary>Resume in the first later frame whose scaled time is at least the time of the wait plus <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resume once the request has completed, seen on the frame thread.</summary>
    public static Wait For(WebRequest request) => new(Kind.Request, 0f, request);

    /// <summary>
    /// End this run of the routine. A prepared routine keeps its place here, so one written as an endless loop with
    /// this wait at its foot runs one pass of the loop at each <see cref="Routine.Rerun"/>, at no cost; any other
    /// routine simply ends.
    /// </summary>
    public static Wait UntilRerun => new(Kind.Rerun, 0f, null);
}
