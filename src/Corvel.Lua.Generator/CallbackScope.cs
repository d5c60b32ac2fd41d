namespace Corvel.Lua.Generator;

/// <summary>
/// The names one generated callback (or a lambda inside it) reads the Lua state through, and whether the code
/// written so far asked for the binding state: the wrapper looks the state up only when an expression used it.
/// </summary>
internal sealed class CallbackScope
{
    private readonly string m_state;

    public CallbackScope(string state = "s", string lua = "L")
    {
        m_state = state;
        L = lua;
    }

    /// <summary>The <c>lua_State*</c> variable.</summary>
    public string L { get; }

    /// <summary>The binding state variable; asking for it means the callback must look it up.</summary>
    public string S
    {
        get
        {
            UsesState = true;
            return m_state;
        }
    }

    public bool UsesState { get; private set; }

    /// <summary>The scope of a <c>static (s_, L_, j_) =&gt; …</c> element reader, which gets the state as a parameter.</summary>
    public static CallbackScope Lambda() => new("s_", "L_");
}
