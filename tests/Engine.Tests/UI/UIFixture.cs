using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Notes every pointer event it receives, with the positions it saw.</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = [];
    public readonly List<(Vector2 Position, Vector2 Press)> Drags = [];

    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        Drags.Add((e.Position, e.PressPosition));
    }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

/// <summary>A headless host (540 × 960 window, so half a canvas unit per pixel) with one canvas.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Host = HeadlessHost.ForTests();
        CanvasObject = new SceneObject(Host, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>A widget with an image, centred on a point of its parent given in canvas units from the parent's centre.</summary>
    public SceneObject Widget(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(Host, name);
        obj.Transform.SetParent((parent ?? CanvasObject).Transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = center;
        rect.SizeDelta = size;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>Window pixels of a canvas point given from the canvas centre (y up).</summary>
    public Vector2 Screen(Vector2 fromCenter) => Canvas.CanvasToScreen(Canvas.Size * 0.5f + fromCenter);

    public void Click(Vector2 screen)
    {
        Host.Keys.PointerDown(screen);
        Host.Step();
        Host.Keys.PointerUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
