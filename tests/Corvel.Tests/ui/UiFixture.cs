/*
 * Gives each test its own engine with an 800 by 600 headless screen and one canvas. Element places
 * components on that canvas, and the pointer helpers change the input state and then step one 16
 * ms frame, so handlers have run when a helper returns.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Ui;

/// <summary>A fresh engine with a headless screen, a canvas and helpers to place elements and click them.</summary>
public class UiFixture
{
    public readonly Corvel.Engine.Engine Engine = Corvel.Engine.Engine.Create();
    public readonly HeadlessBackend Backend = new(800, 600);
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Engine.Backend = Backend;
        Canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Without a parent the element goes under the canvas. The rectangle is set before T is added,
    /// so the component starts with its final place.
    /// </summary>
    public T Element<T>(string name, Rect rect, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent((parent ?? Canvas.gameObject).transform, false);
        go.AddComponent<RectTransform>().SetRect(rect);
        return go.AddComponent<T>();
    }

    public void Press(Vector2 at) { Engine.Input.SetMousePosition(at); Engine.Input.SetMouseButton(0, true); Engine.Step(0.016f); }
    public void MoveTo(Vector2 at) { Engine.Input.SetMousePosition(at); Engine.Step(0.016f); }
    public void Release() { Engine.Input.SetMouseButton(0, false); Engine.Step(0.016f); }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }
}
