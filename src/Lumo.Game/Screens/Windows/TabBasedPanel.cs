using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>One tab header: a rounded tab with its name, lit while it is the chosen one.</summary>
public sealed class TabToggle : Toggle
{
    public TabToggle(string name) : base(false, "Tab:" + name)
    {
        DrawSwitch = false;
        Caption = Add(Texts.Line("Caption", name, Theme.Light, 24, FontWeight.Bold));
        Caption.Stretch(8, 2, 8, 4);
    }

    public Label Caption { get; }

    protected override void OnDraw(SKCanvas canvas)
    {
        var b = Bounds;
        var (top, bottom) = IsOn ? (Theme.HeaderTop, Theme.HeaderBottom) : (new SKColor(0x9C, 0x8C, 0xC8), new SKColor(0x6E, 0x5C, 0xA8));
        Shapes.RoundRect(canvas, b, Math.Min(18, b.Height / 2), Fill.Linear(top, bottom));
        if (IsOn) Shapes.StrokeRoundRect(canvas, b, Math.Min(18, b.Height / 2), new SKColor(0xFF, 0xE0, 0xA8), 2.5f);
    }
}

/// <summary>
/// A row of tab headers where exactly one is on. <see cref="Init"/> builds one header per name (the first
/// on) and reports every later choice through <see cref="OnTabValueChanged"/>, then reports the first tab as chosen.
/// </summary>
public abstract class TabBasedPanel : View
{
    private readonly List<TabToggle> m_Toggles = new();
    private bool m_Switching;

    protected TabBasedPanel(string? name = null) : base(name)
    {
        TabsContainer = Add(new HorizontalLayout(10, "Tabs") { RightToLeft = true, MainAlign = Align.Center, CrossAlign = Align.Stretch });
        TabsContainer.Stretch();
    }

    public HorizontalLayout TabsContainer { get; }

    public IReadOnlyList<TabToggle> toggles => m_Toggles;

    /// <summary>Width of one tab header.</summary>
    public float TabWidth { get; set; } = 140;

#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    public virtual void Init(IReadOnlyList<string> TabNames)
#pragma warning restore IDE1006
    {
        foreach (var old in m_Toggles) old.RemoveFromParent();
        m_Toggles.Clear();
        for (var i = 0; i < TabNames.Count; i++)
        {
            var toggle = TabsContainer.Add(new TabToggle(TabNames[i]));
            toggle.Size = new Vector2(TabWidth, 0);
            toggle.SetIsOn(i == 0, notify: false, animate: false);
            var index = i;
            toggle.Changed += isOn => OnToggle(index, isOn);
            m_Toggles.Add(toggle);
        }
        if (m_Toggles.Count > 0) OnTabValueChanged(0, true);
    }

    /// <summary>Keeps one tab on: choosing a tab turns the others off; the chosen one cannot be turned off by a tap.</summary>
    private void OnToggle(int index, bool isOn)
    {
        if (m_Switching) return;
        m_Switching = true;
        try
        {
            if (!isOn)
            {
                m_Toggles[index].SetIsOn(true, notify: false);
                return;
            }
            for (var i = 0; i < m_Toggles.Count; i++)
            {
                if (i == index || !m_Toggles[i].IsOn) continue;
                m_Toggles[i].SetIsOn(false, notify: false);
                OnTabValueChanged(i, false);
            }
            OnTabValueChanged(index, true);
        }
        finally
        {
            m_Switching = false;
        }
    }

    public abstract void OnTabValueChanged(int index, bool isOn);
}
