namespace Corvel.Engine;

/// <summary>Deep copy of a scene object tree for <see cref="GameObject.Instantiate"/>.</summary>
internal static class SceneCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        var copy = new GameObject(original.name) { layer = original.layer, tag = original.tag };
        copy.SetActive(false);
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        if (parent != null) copy.transform.SetParent(parent, false);
        foreach (var c in original.Components)
            if (c is not Transform && !c.IsDestroyed) copy.AttachClone(c);
        foreach (var child in original.transform.Children.ToArray())
            if (!child.IsDead) Clone(child.gameObject, copy.transform);
        copy.SetActive(original.activeSelf);
        return copy;
    }
}
