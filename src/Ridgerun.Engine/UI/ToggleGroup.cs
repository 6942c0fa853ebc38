/*
 * Toggles register here while enabled; a toggle being switched asks OnlyOneOn before it goes off
 * and calls NotifyToggleOn once it is on.
 */
namespace Ridgerun.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOneOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Walks a copy, since a listener may enable or disable toggles and so change the list. The
        // new toggle already reads on, so OnlyOneOn lets the others go off.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Lifted during the loop, or Toggle.Set would refuse to switch off the last one on.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = keep;
    }
}
