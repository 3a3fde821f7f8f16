using System.Numerics;
using Wreckway.Engine;

/// <summary>One cell of the controls table: a driving control on one device; pressing it asks for the new key.</summary>
public sealed class BindingCell : Component
{
    public DriveControl control;
    public BindingDevice device;
    public Button? button;
    public TextLabel? keyLabel;
    public Image? face;
}
