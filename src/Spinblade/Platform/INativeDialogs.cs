namespace Spinblade.Platform;

/// <summary>The system's message boxes: an alert with one button and a confirm box with two.</summary>
public interface INativeDialogs
{
    /// <summary>Shows a message with one button; <paramref name="answer"/> receives true when it is pressed.</summary>
    void Alert(string title, string message, string button, Action<bool> answer);

    /// <summary>Shows a question with two buttons; <paramref name="answer"/> receives true for the first.</summary>
    void Confirm(string title, string message, string yes, string no, Action<bool> answer);
}
