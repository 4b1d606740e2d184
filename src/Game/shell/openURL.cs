namespace SafetyQuest;

/// <summary>Opens a web address in the system browser for a button; the address comes with the button's binding.</summary>
public class openURL : Behaviour
{
    public void OpenURL(string url) => Browser.OpenURL(url);
}
