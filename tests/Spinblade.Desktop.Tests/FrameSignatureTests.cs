/*
 * Starts the game's main scene without a window, steps it 30 times, and then compares signatures
 * taken from the standing world. No step runs between two signatures, so a difference can come
 * only from the change a test makes. Each signature comes from a new FrameSignature, so no state
 * of an earlier one can take part in the comparison.
 */
using System.Numerics;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.UI;
using Spinblade.Scenes;

namespace Spinblade.Desktop.Tests;

/// <summary>
/// A still screen is not drawn again while its signature holds: a change the signature misses is a screen that no
/// longer answers. The menu of the real game, headless, changed one way at a time.
/// </summary>
public sealed class FrameSignatureTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-signature-").FullName;
    readonly World _world;
    /// <summary>
    /// One object serves each call, so the fonts argument is never what differs.
    /// </summary>
    readonly object _fonts = new();

    public FrameSignatureTests()
    {
        _world = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions
            {
                DataDirectory = _dir, StateDirectory = _dir, Seed = 3, EchoLog = false, ScreenWidth = 540, ScreenHeight = 960,
                WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture,
            },
            FirstScene = MainScene.Name,
        });
        var host = new HeadlessHost(_world);
        for (int i = 0; i < 30; i++) host.Step();
    }

    ulong Signature() => new FrameSignature().Of(_world, 540, 960, _fonts);

    [Fact]
    public void An_unchanged_world_keeps_its_signature()
    {
        Assert.Equal(Signature(), Signature());
    }

    /// <summary>
    /// Each name needs a case in the switch below, apart from "window size", which is handled where
    /// the second signature is taken. A name with no case changes nothing and fails the test.
    /// </summary>
    public static TheoryData<string> Changes => ["label text", "label colour", "image fill", "group alpha", "element moved", "button turned off", "mesh moved", "material colour", "mesh hidden", "camera turned", "window size"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_what_is_drawn_changes_the_signature(string change)
    {
        ulong before = Signature();
        // Only active elements with something to show are picked, since a change to a hidden one
        // need not alter the signature.
        var labels = _world.FindAll<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).ToList();
        var images = _world.FindAll<Image>().Where(i => i.IsActiveAndEnabled).ToList();
        var meshes = _world.FindAll<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.Mesh is not null && r.Material is not null).ToList();
        ulong after;
        switch (change)
        {
            case "label text": labels[0].Text += "!"; break;
            case "label colour": labels[0].Color = new Color(0.1f, 0.2f, 0.3f, 1f); break;
            case "image fill": images[0].FillAmount = 0.37f; break;
            case "group alpha": images[0].SceneObject.Add<CanvasGroup>(g => g.Alpha = 0.5f); break;
            case "element moved": images[0].SceneObject.Get<RectTransform>()!.AnchoredPosition += new Vector2(3f, 0f); break;
            case "button turned off": _world.FindAll<Button>().First(b => b.IsActiveAndEnabled).Interactable = false; break;
            case "mesh moved": meshes[0].Transform.Position += new Vector3(0.01f, 0f, 0f); break;
            // This changes the material and leaves the renderer alone, so the signature has to
            // look through the renderer to what it refers to.
            case "material colour": meshes[0].Material!.Color = new Color(0.9f, 0.1f, 0.1f, 1f); break;
            case "mesh hidden": meshes[0].Enabled = false; break;
            case "camera turned": _world.MainCamera!.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f); break;
        }
        // The world is untouched here; a width of 541 against 540 must be enough.
        after = change == "window size" ? new FrameSignature().Of(_world, 541, 960, _fonts) : Signature();
        Assert.NotEqual(before, after);
    }

    /// <summary>
    /// The world goes first, as its data and state live in the folder. A folder that cannot be
    /// deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
