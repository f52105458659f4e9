using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Menu;

/// <summary>
/// The about card, from the settings: the game's version and the licences of the font and the libraries it is built
/// on. While it is up it holds the game's time; Back closes it.
/// </summary>
public sealed class AboutCard : Component
{
    /// <summary>What the game is built on, by licence, as the card lists it; the archives carry the full texts.</summary>
    public static readonly (string What, string Licence)[] Credits =
    [
        ("Quicksand font", "SIL Open Font License 1.1"),
        ("raylib, Raylib-cs", "zlib licence"),
        (".NET, System.CommandLine, Spectre.Console, SkiaSharp", "MIT licence"),
        ("Skia and the libraries it bundles", "BSD and similar licences"),
    ];

    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";

    public SceneObject Card { get; set; } = null!;
    public Label Version { get; set; } = null!;

    public bool IsOpen => Card.ActiveSelf;

    public void Open()
    {
        World.Time.Holds.Hold(this);
        Version.Text = "Spinblade " + World.Device.Version;
        Card.SetActive(true);
    }

    public void Close()
    {
        Card.SetActive(false);
        World.Time.Holds.Release(this);
    }
}
