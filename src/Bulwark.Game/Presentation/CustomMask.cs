namespace Bulwark.Game.Presentation;

/// <summary>An inverted mask: the image shows only outside the masked area (its stencil compares "not equal").</summary>
public class CustomMask : Image
{
    public override Material GetMaterialForRendering()
    {
        var material = new Material(base.GetMaterialForRendering());
        material.SetInt(StencilCompare.Property, StencilCompare.NotEqual);
        return material;
    }
}
