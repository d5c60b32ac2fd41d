using System.Numerics;
using Corvel.Engine;

namespace Corvel;

/// <summary>One after-image trail on one scene object: its timing, colour and the snapshots still showing.</summary>
public class AfterImageComponent
{
    public float play_start_time;
    public float duration = 0.25f;
    public float interval = 0.05f;
    public float color_r = 1f, color_g = 1f, color_b = 1f, color_a = 1f;
    public List<List<AfterImage>> imageList = new();
    public GameObject? go;
    public bool is_play;

    /// <summary>Releases every snapshot (the trail is deleted or its object is gone).</summary>
    public void Clear()
    {
        foreach (var snapshot in imageList)
            foreach (var image in snapshot) image.Release();
        imageList.Clear();
    }
}
