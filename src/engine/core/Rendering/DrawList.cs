using System.Numerics;
using Kelto.Engine.UI;

namespace Kelto.Engine.Rendering;

/// <summary>
/// What one frame shows, gathered by walking the scene roots depth first in hierarchy order: inactive
/// objects are skipped with everything below them, disabled components are skipped, canvas-group
/// alphas multiply down the tree. Shapes are drawn first, then the UI on top in list order, so a later
/// control lies above an earlier one. Reused from frame to frame (no allocation once warm).
/// </summary>
public sealed class DrawList
{
    private readonly List<UiElement> _ui = new();
    private readonly List<ShapeElement> _shapes = new();
    private bool _cameraFound;

    public IReadOnlyList<UiElement> Ui => _ui;

    public IReadOnlyList<ShapeElement> Shapes => _shapes;

    public CameraView Camera { get; private set; }

    public Color Background { get; private set; } = TopDownCamera.DefaultBackground;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    /// <summary>Reference-to-window pixel factor of the UI (see <see cref="ScreenRect"/>).</summary>
    public float UiScale { get; private set; } = 1f;

    public void Build(IReadOnlyList<SceneObject> roots, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(roots);
        _ui.Clear();
        _shapes.Clear();
        _cameraFound = false;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        UiScale = ScreenRect.ScaleFor(screenWidth, screenHeight);
        Camera = TopDownCamera.DefaultView(screenWidth, screenHeight);
        Background = TopDownCamera.DefaultBackground;
        PixelRect window = ScreenRect.WindowRect(screenWidth, screenHeight);
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], window, 1f);
        }
    }

    /// <summary>The topmost enabled, interactable button whose rectangle holds the window pixel, or null.</summary>
    public Button? ButtonAt(Vector2 pixel)
    {
        for (int i = _ui.Count - 1; i >= 0; i--)
        {
            UiElement e = _ui[i];
            if (e.Control is Button b && b.Interactable && e.Rect.Contains(pixel.X, pixel.Y)) return b;
        }
        return null;
    }

    /// <summary>The window rectangle of the first drawn entry of <paramref name="control"/>, if it is drawn.</summary>
    public bool TryGetRect(Component control, out PixelRect rect)
    {
        foreach (UiElement e in _ui)
        {
            if (ReferenceEquals(e.Control, control))
            {
                rect = e.Rect;
                return true;
            }
        }
        rect = default;
        return false;
    }

    private void Visit(SceneObject obj, PixelRect parentRect, float parentAlpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        SceneTransform transform = obj.Transform;
        IReadOnlyList<Component> components = obj.Components;
        PixelRect rect = parentRect;
        float alpha = parentAlpha;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ScreenRect sr when !sr.IsDestroyed:
                    rect = sr.Resolve(parentRect, UiScale);
                    break;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    alpha *= FilledImage.Clamp01(g.Alpha);
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not Behaviour b || !b.Enabled || b.IsDestroyed) continue;
            switch (c)
            {
                case TextLabel or Image or FilledImage or Button:
                    _ui.Add(new UiElement(c, rect, alpha));
                    break;
                case Shape2D shape:
                    AddShape(shape);
                    break;
                case TopDownCamera cam when !_cameraFound:
                    _cameraFound = true;
                    Camera = cam.ViewFor(ScreenWidth, ScreenHeight);
                    Background = cam.BackgroundColor;
                    break;
            }
        }
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Visit(transform.GetChild(i).SceneObject, rect, alpha);
        }
    }

    private void AddShape(Shape2D shape)
    {
        SceneTransform t = shape.Transform;
        Vector3 p = t.Position;
        Vector3 axis = Vector3.Transform(Vector3.UnitX, t.Rotation);
        float angle = axis.X == 0f && axis.Z == 0f ? 0f : MathF.Atan2(axis.Z, axis.X);
        _shapes.Add(new ShapeElement(shape, p.X, p.Z, angle));
    }
}
