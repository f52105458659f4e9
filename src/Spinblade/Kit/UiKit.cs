using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Kit;

/// <summary>Builders of the screens' pieces, so every panel, label and button shares one look.</summary>
public static class UiKit
{
    public static SceneObject ScreenCanvas(World world, string name, int sortOrder, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Add<Canvas>(c => c.SortOrder = sortOrder);
        o.Add<RectTransform>().Fill();
        return o;
    }

    /// <summary>An empty element that holds others.</summary>
    public static SceneObject Group(SceneObject parent, string name, Action<RectTransform>? place = null)
    {
        var o = parent.World.CreateObject(name, parent);
        var rect = o.Add<RectTransform>().Fill();
        place?.Invoke(rect);
        return o;
    }

    /// <summary>
    /// A column of the reference width down the middle of the screen: on a wide window the menu stays
    /// together in the middle, as on a phone, instead of spreading to the far edges.
    /// </summary>
    public static void Column(RectTransform r)
    {
        r.AnchorMin = new Vector2(0.5f, 0f);
        r.AnchorMax = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(Canvas.ReferenceSize.X, 0f);
        r.AnchoredPosition = Vector2.Zero;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius, Action<RectTransform> place, bool touchable = false)
    {
        var o = parent.World.CreateObject(name, parent);
        place(o.Add<RectTransform>());
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = touchable;
        });
        return o;
    }

    /// <summary>A dark veil over the whole screen that takes every touch, for dialogs and overlays.</summary>
    public static SceneObject ModalVeil(SceneObject parent, string name)
    {
        var o = Panel(parent, name, Palette.Shade, 0f, r => r.Fill(), touchable: true);
        o.Add<ModalBlocker>();
        o.Add<CanvasGroup>();
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Color color, Action<RectTransform> place, bool bold = false, TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var o = parent.World.CreateObject(name, parent);
        place(o.Add<RectTransform>());
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Align = align;
            if (shadow) OverScene(l);
        });
    }

    /// <summary>
    /// The one look of text that may stand over the arena, whatever its floor: an ink rim round every letter and a
    /// soft shadow under it, so white or gold reads on the sand and ice arenas as on the dark ones.
    /// </summary>
    public static Label OverScene(Label l)
    {
        l.Shadow = true;
        l.Outline = MathF.Max(3f, l.FontSize * 0.065f);
        l.OutlineColor = Palette.Ink;
        return l;
    }

    /// <summary>A rounded button with a caption and an optional icon before it.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Color color, Action<RectTransform> place, Action onClick, Texture2D? icon = null, float fontSize = 64f, float radius = 48f, float lip = 10f)
    {
        var o = Panel(parent, name, color, 0f, place, touchable: true);
        var image = o.Get<Image>()!;
        image.CornerRadius = radius;
        // A darker lip under the face reads as a pressable key.
        var under = parent.World.CreateObject(name + " Lip", o);
        under.Add<RectTransform>(r => { r.Fill(); r.AnchoredPosition = new Vector2(0f, -lip); });
        under.Add<Image>(i => { i.Color = color * 0.78f; i.CornerRadius = radius; i.RaycastTarget = false; });
        var face = parent.World.CreateObject(name + " Face", o);
        face.Add<RectTransform>().Fill();
        face.Add<Image>(i => { i.Color = color; i.CornerRadius = radius; i.RaycastTarget = false; });
        image.Color = Color.Clear;
        if (icon is not null)
        {
            var ic = parent.World.CreateObject(name + " Icon", o);
            ic.Add<RectTransform>(r => r.At(new Vector2(0f, 0.5f), new Vector2(fontSize * 1.1f, fontSize * 1.1f), new Vector2(fontSize * 1.2f, 0f)));
            ic.Add<Image>(i => { i.Picture = icon; i.RaycastTarget = false; });
        }
        Text(o, name + " Caption", caption, fontSize, Palette.Paper, r => { r.Fill(); if (icon is not null) r.AnchoredPosition = new Vector2(fontSize * 0.6f, 0f); }, bold: true, shadow: true);
        return o.Add<Button>().OnClick(onClick);
    }

    /// <summary>A round button that shows a picture; returns the button and the picture's image.</summary>
    public static (Button button, Image picture) IconButton(SceneObject parent, string name, Texture2D icon, Color color, Action<RectTransform> place, Action onClick, Color? tint = null, float inset = 28f)
    {
        var o = Panel(parent, name, color, 999f, place, touchable: true);
        // A faint light rim keeps a dark disc from melting into a dark arena.
        var rim = parent.World.CreateObject(name + " Rim", o);
        rim.Add<RectTransform>().Fill();
        rim.Add<Image>(i => { i.Color = Palette.Paper.WithAlpha(0.28f); i.CornerRadius = 999f; i.OutlineWidth = 4f; i.RaycastTarget = false; });
        var pic = parent.World.CreateObject(name + " Icon", o);
        pic.Add<RectTransform>().Fill(inset);
        var picture = pic.Add<Image>(i => { i.Picture = icon; i.Color = tint ?? Palette.Paper; i.RaycastTarget = false; });
        return (o.Add<Button>().OnClick(onClick), picture);
    }

    /// <summary>The clip every modal card opens with: the veil fades in while the card grows to its size.</summary>
    public const string PopInClip = "Show";
    public const float PopInLength = 0.22f;

    /// <summary>Makes a veil pop its card in each time it is shown, even while the game's time stands still.</summary>
    public static void PopIn(SceneObject veil, SceneObject card)
    {
        var player = veil.Add<AnimationPlayer>();
        player.AddClip(new AnimationClip(PopInClip, PopInLength, WrapMode.Once,
            new AnimationTrack("", TrackProperty.GroupAlpha, new Keyframe(0f, Vector3.Zero), new Keyframe(0.16f, Vector3.UnitX, Ease.Out)),
            new AnimationTrack(card.Name, TrackProperty.LocalScale, new Keyframe(0f, new Vector3(0.86f, 0.86f, 1f)), new Keyframe(PopInLength, Vector3.One, Ease.Out))));
        veil.Add<PlayOnShow>(s =>
        {
            s.Player = player;
            s.Clip = PopInClip;
        });
    }

    /// <summary>A centred card of the given size on a modal veil, popping in when shown; both start hidden.</summary>
    public static (SceneObject veil, SceneObject card) ModalCard(SceneObject canvas, string name, Vector2 size)
    {
        var veil = ModalVeil(canvas, name);
        var card = Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), size));
        PopIn(veil, card);
        veil.SetActive(false);
        return (veil, card);
    }

    /// <summary>A veil that stays in place when closed: faded out, and taking touches only while it shows.</summary>
    public static SceneObject FadingVeil(SceneObject parent, string name)
    {
        var o = ModalVeil(parent, name);
        o.Get<CanvasGroup>()!.Alpha = 0f;
        o.Add<TouchGate>();
        return o;
    }

    /// <summary>A round badge with an icon that sits on the top edge of a card and says what the card is about.</summary>
    public static SceneObject Badge(SceneObject card, Texture2D icon, Color color)
    {
        var rim = Panel(card, "Badge", Palette.Card, 999f, r => r.At(new Vector2(0.5f, 1f), new Vector2(172f, 172f), new Vector2(0f, 44f)));
        var face = Panel(rim, "Badge Face", color, 999f, r => r.Fill(14f));
        var pic = card.World.CreateObject("Badge Icon", face);
        pic.Add<RectTransform>().Fill(30f);
        pic.Add<Image>(i => { i.Picture = icon; i.Color = Palette.Paper; i.RaycastTarget = false; });
        return rim;
    }

    /// <summary>A small caption under a round button.</summary>
    public static Label Caption(SceneObject button, string text) =>
        Text(button, button.Name + " Caption", text, 36f, Palette.Paper, r => r.At(new Vector2(0.5f, 0f), new Vector2(220f, 48f), new Vector2(0f, -34f)), bold: true, shadow: true);

    /// <summary>A horizontal bar: a track and a fill image whose fraction the game writes.</summary>
    public static Image Bar(SceneObject parent, string name, Color fill, Action<RectTransform> place, float start = 0f)
    {
        var track = Panel(parent, name + " Track", Palette.Track, 999f, place);
        var o = parent.World.CreateObject(name, track);
        o.Add<RectTransform>().Fill(6f);
        return o.Add<Image>(i =>
        {
            i.Color = fill;
            i.CornerRadius = 999f;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = start;
            i.RaycastTarget = false;
        });
    }
}
