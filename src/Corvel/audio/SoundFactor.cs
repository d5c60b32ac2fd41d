using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The factor each effect or voice source was started with; a channel volume sets the source to
/// channel × factor, so turning a channel down to 0 and back up restores every source.
/// </summary>
internal static class SoundFactor
{
    private static readonly ConditionalWeakTable<AudioSource, StrongBox<float>> s_factors = new();

    public static void Set(AudioSource source, float factor) => s_factors.AddOrUpdate(source, new StrongBox<float>(factor));

    public static float Of(AudioSource source) => s_factors.TryGetValue(source, out var box) ? box.Value : 1f;
}
