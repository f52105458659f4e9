using Raylib_cs;
using Spinblade.Engine.Device;

namespace Spinblade.Desktop.Input;

/// <summary>The system's clipboard, through the window.</summary>
sealed class SystemClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
