using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>The key/value row the debugger's lists are made of.</summary>
public class SDSample : Component
{
    public UiText? title;
    public UiText? value;
}
