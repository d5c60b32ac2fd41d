namespace Corvel;

public class ResourceManager : Manager
{
    public void Initialize() { }

    public void LoadSound(string abName, string assetName, Action<object?[]?>? native, uint level) => native?.Invoke(null);
}
