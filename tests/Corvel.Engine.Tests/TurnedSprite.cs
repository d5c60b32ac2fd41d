namespace Corvel.Engine.Tests;

/// <summary>
/// A 20x10 sprite, left half red and right half green, centred on (50, 50) and turned a quarter turn:
/// drawn clockwise, the red half ends up above the centre and the green half below it.
/// </summary>
internal static class TurnedSprite
{
    public static void Build()
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.blue;
        var tex = new Texture2D(20, 10) { filterMode = FilterMode.Point };
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++) tex.SetPixel(x, y, x < 10 ? Color.red : Color.green);
        tex.Apply();
        var go = new GameObject("turned");
        go.transform.position = new Vector3(50, 50, 0);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex);
    }

    public static void Check(Func<int, int, Color32> pixel)
    {
        Assert.Equal(new Color32(255, 0, 0, 255), pixel(50, 43));
        Assert.Equal(new Color32(0, 255, 0, 255), pixel(50, 57));
        Assert.Equal(new Color32(0, 0, 255, 255), pixel(42, 50)); // the unturned sprite would cover this
        Assert.Equal(new Color32(0, 0, 255, 255), pixel(50, 62));
    }
}
