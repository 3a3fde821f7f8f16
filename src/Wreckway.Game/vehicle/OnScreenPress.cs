using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Passes a UI element's pointer presses to the on-screen button beside it.</summary>
public sealed class OnScreenPress : Component, IPointerDownHandler, IPointerUpHandler
{
    public OnScreenButton? button;

    public void OnPointerDown(PointerEventData e) => (button ?? GetComponent<OnScreenButton>())?.OnPointerDown();

    public void OnPointerUp(PointerEventData e) => (button ?? GetComponent<OnScreenButton>())?.OnPointerUp();
}
