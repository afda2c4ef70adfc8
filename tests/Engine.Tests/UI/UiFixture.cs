using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with a screen of a given size, the UI event system and one canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        World = new World();
        World.Screen.Resize(width, height);
        Events = UiSetup.RegisterEvents(World);
        Host = new HeadlessHost(World);
        Canvas = World.Place(UiSetup.NewCanvas("Canvas"));
    }

    public World World { get; }

    public Screen Screen => World.Screen;

    public PointerEvents Events { get; }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    /// <summary>A node under <paramref name="parent"/> with anchors at one point.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateNode(name);
        var n = obj.Rect();
        n.AnchorMin = anchor;
        n.AnchorMax = anchor;
        n.Pivot = pivot;
        n.SizeDelta = size;
        n.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A node covering its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = parent.CreateNode(name);
        obj.Rect().FillParent();
        return obj;
    }

    /// <summary>A centred square image at a canvas position given in pixels of a 1080 x 1920 screen.</summary>
    public static SceneObject Square(SceneObject parent, string name, float size = 200)
    {
        var obj = Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size));
        obj.Add(new UiImage());
        return obj;
    }

    public void Press(float x, float y)
    {
        Host.PressPointer(x, y);
        Host.Frame();
    }

    public void Release(float x, float y)
    {
        Host.ReleasePointer(x, y);
        Host.Frame();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Dispose() => World.Dispose();
}
