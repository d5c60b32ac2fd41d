namespace Corvel.Engine;

/// <summary>A shader record: GLSL 330 vertex and fragment sources; an empty source means the engine's default stage.</summary>
public sealed record ShaderDefinition(string VertexSource, string FragmentSource)
{
    internal static ShaderDefinition Read(BundleReader r)
    {
        var def = new ShaderDefinition(r.ReadString("vertex source"), r.ReadString("fragment source"));
        r.ExpectEnd();
        return def;
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteString(VertexSource);
        w.WriteString(FragmentSource);
    }
}
