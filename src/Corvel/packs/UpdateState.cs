namespace Corvel;

/// <summary>States of the resource update.</summary>
public enum UpdateState
{
    None = 0,
    Init_Sqlite = 1,
    Check_List = 2,
    Update_List = 3,
    Show_Update = 4,
    Complate = 5,
    Errer = 6,
}
