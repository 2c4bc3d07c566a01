using Engine.Objects;
using Engine.Storage;

namespace PrefsClearing;

/// <summary>Lets scene bindings set a named flag to 0 or 1.</summary>
public class PrefsChanger : Behaviour
{
    public void BoolToFalse(string s) => Preferences.SetInt(s, 0);

    public void BoolToTrue(string s) => Preferences.SetInt(s, 1);
}
