using Kestryn.Platform.Services;
using Raylib_cs;

namespace Kestryn.Desktop.Hosting;

/// <summary>The window's clipboard through raylib (GLFW underneath); called on the frame thread only.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
