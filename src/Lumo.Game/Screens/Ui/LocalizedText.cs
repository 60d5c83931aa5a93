using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// A label bound to a string-table key: it shows <c>LocalizationDB.GetString(Key)</c> when it is first
/// shown, and again whenever the key or the language changes. A key missing from the table shows nothing.
/// </summary>
public class LocalizedText : Label
{
    private string m_Key;
    private Language? m_ShownLanguage;
    private string? m_ShownKey;

    public LocalizedText(string key = "", float fontSize = 28, string? name = null) : base("", fontSize, null, name ?? "Text:" + key)
    {
        m_Key = key ?? "";
        AutoFit = true;
        Align = Lumo.Engine.Text.TextAlign.Center;
    }

    public string Key
    {
        get => m_Key;
        set
        {
            m_Key = value ?? "";
            if (ActiveInHierarchy) Refresh();
        }
    }

    /// <summary>Looks the text up again.</summary>
    public void Refresh()
    {
        m_ShownKey = m_Key;
        m_ShownLanguage = Constants.CurrentLanguage;
        Text = m_Key.Length == 0 ? "" : LocalizationDB.GetString(m_Key) ?? "";
    }

    protected override void OnEnabled()
    {
        if (m_ShownKey == null) Refresh();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (m_ShownKey != m_Key || m_ShownLanguage != Constants.CurrentLanguage) Refresh();
    }
}
