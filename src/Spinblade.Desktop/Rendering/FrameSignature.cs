/*
 * Folds the state a frame is drawn from into one 64-bit hash, held in a single field that each
 * call of Of restarts. Of adds the size, fonts, camera and light, then Scene walks the world's
 * roots for meshes and Tree walks each active canvas for interface elements; the Add overloads
 * break every value down to 32-bit pieces. The order of the walk is part of the result, so
 * reordered objects give another number. A property that comes to affect the picture must be added
 * here too, or a change in it alone leaves the number as it was.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using EngineColor = Spinblade.Engine.Rendering.Color;
using MeshRenderer = Spinblade.Engine.Rendering.MeshRenderer;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// A number that changes whenever anything the renderer and the painter would draw changes: the camera, the light,
/// every shown mesh with its place and material, every shown element of every canvas with what it reads. Two frames
/// with the same number draw the same picture, so a still screen need not be drawn again. Walking the trees costs a
/// small share of drawing them.
/// </summary>
public sealed class FrameSignature
{
    /// <summary>
    /// Running hash shared by all the Add calls of one walk, so one instance cannot serve two calls
    /// of Of at once.
    /// </summary>
    ulong _h;

    public ulong Of(World world, int width, int height, object fonts)
    {
        // The 64-bit FNV-1a offset basis; starting from it each time makes the number depend on
        // this frame alone.
        _h = 14695981039346656037UL;
        Add(width);
        Add(height);
        // Identity, not content: another font object changes the number even at the same size.
        // Such hashes hold only within the running process.
        Add(RuntimeHelpers.GetHashCode(fonts));
        if (world.MainCamera is { } camera)
        {
            Add(camera.Transform.Position);
            var q = camera.Transform.Rotation;
            Add(new Vector4(q.X, q.Y, q.Z, q.W));
            Add(camera.ShakeOffset);
            Add(camera.FieldOfView);
            Add(camera.NearClip);
            Add(camera.FarClip);
            Add(camera.ClearColor);
        }
        var lighting = world.Lighting;
        Add(lighting.Direction);
        Add(lighting.Ambient);
        Add(lighting.LightColor);
        Add(lighting.FloorHeight);
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Scene(roots[i]);

        var ui = world.UI;
        Add(ui.Scale);
        Add(ui.TextScale);
        Add(ui.FocusVisible ? 1 : 0);
        Add(ui.Focused is { } focused ? RuntimeHelpers.GetHashCode(focused) : 0);
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Add(RuntimeHelpers.GetHashCode(canvas));
            Add(canvas.WorldSpace ? 1 : 0);
            Add(canvas.SortOrder);
            if (canvas.WorldSpace)
            {
                Add(canvas.Transform.Position);
                Add(canvas.Transform.LossyScale);
                Add(canvas.WorldUnitsPerUnit);
                Add(canvas.WorldSize);
            }
            Tree(canvas.SceneObject);
        }
        return _h;
    }

    /// <summary>
    /// Depth first; an inactive or destroyed object cuts off its whole subtree.
    /// </summary>
    void Scene(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer { Enabled: true, Mesh: { } mesh, Material: { } material } r || !r.IsActiveAndEnabled) continue;
            var m = obj.Transform.LocalToWorld;
            // Twelve of the sixteen elements; the fourth column is left out, being 0, 0, 0, 1 in
            // an affine matrix.
            Add(new Vector4(m.M11, m.M12, m.M13, m.M21));
            Add(new Vector4(m.M22, m.M23, m.M31, m.M32));
            Add(new Vector4(m.M33, m.M41, m.M42, m.M43));
            Add(RuntimeHelpers.GetHashCode(mesh));
            Add(material.Color);
            Add(material.Emission);
            Add(r.CastShadow ? 1 : 0);
            Add(r.ShadowRadius);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Scene(children[i]);
    }

    void Tree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        Add(RuntimeHelpers.GetHashCode(obj));
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case RectTransform rt:
                    Add(rt.AnchorMin); Add(rt.AnchorMax); Add(rt.Pivot); Add(rt.AnchoredPosition); Add(rt.SizeDelta);
                    Add(rt.Transform.LocalScale);
                    break;
                case CanvasGroup group: Add(group.Alpha); break;
                case Button button: Add(button.IsPressed ? 1 : 0); Add(button.Interactable ? 2 : 3); break;
                case Image image:
                    Add(image.Color); Add(image.Picture is { } p ? RuntimeHelpers.GetHashCode(p) : 0); Add(image.FillAmount);
                    Add((int)image.FillMethod); Add(image.CornerRadius); Add(image.OutlineWidth); Add(image.PreserveAspect ? 1 : 0);
                    break;
                case RawImage raw: Add(raw.Color); Add(raw.Texture is { } t ? RuntimeHelpers.GetHashCode(t) : 0); break;
                case Label label:
                    // String hashes are seeded per process, so the number must not be stored and
                    // compared across runs.
                    Add(label.Text.GetHashCode(StringComparison.Ordinal)); Add(label.Color); Add(label.FontSize); Add((int)label.Align);
                    Add(label.Bold ? 1 : 0); Add(label.Shadow ? 1 : 0); Add(label.Outline); Add(label.OutlineColor);
                    break;
                // Of has already added the canvas's own values, so only its index follows.
                case Canvas: break;
                // Continues the loop, so a component of another kind adds nothing, not even its
                // index.
                default: continue;
            }
            // Which component it was and that it is on.
            Add(i);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Tree(children[i]);
    }

    void Add(int v)
    {
        // One FNV-1a step on 32 bits at once, wrapping on overflow. Multiplying after the XOR
        // makes order count: 1 then 2 differs from 2 then 1.
        _h = (_h ^ (uint)v) * 1099511628211UL;
    }

    /// <summary>
    /// Exact bits, without tolerance: 1f adds 0x3F800000, and 0f and -0f count as different.
    /// </summary>
    void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    void Add(EngineColor c) => Add(new Vector4(c.R, c.G, c.B, c.A));
}
