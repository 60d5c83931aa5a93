using Lumo.Engine.Animation;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Storage;

namespace Lumo.Game.Economy;

/// <summary>
/// Shows a coin counter only around coin events: a balance change or a temporary request fades it in,
/// holds it 5 s and fades it out; permanent requests (the shop is open) keep it shown until as many
/// hides have come. Every show brings the counter in front of the open windows.
/// </summary>
public sealed class VisibleWhenCoinChanges
{
    public const float FadeInSeconds = 0.1f;
    public const float HoldSeconds = 5f;
    public const float FadeOutSeconds = 0.5f;

    private readonly View m_CanvasGroup;
    private readonly Action<safeInt> m_OnCoinChanged;
    private readonly Action<bool> m_OnShowRequested;
    private readonly Action m_OnHide;
    private TweenBase? m_Seq;

    public VisibleWhenCoinChanges(View group)
    {
        m_CanvasGroup = group;
        m_CanvasGroup.Opacity = 0;
        m_OnCoinChanged = _ => OnCoinChanged();
        m_OnShowRequested = OnShowRequested;
        m_OnHide = Hide;
        PlayerResources.OnCoinChanged += m_OnCoinChanged;
        PlayerResources.OnShowCoinText += m_OnShowRequested;
        PlayerResources.OnHideCoinText += m_OnHide;
    }

    /// <summary>Outstanding permanent show requests.</summary>
    public int m_ShowCounter { get; private set; }

    public void OnCoinChanged() => Show();

    public void OnShowRequested(bool permanent)
    {
        if (!permanent)
        {
            Show();
            return;
        }
        m_ShowCounter++;
        ShowPermanent();
    }

    public void Show()
    {
        Play(new TweenSequence()
            .Append(ViewTweens.FadeTo(m_CanvasGroup, 1, FadeInSeconds))
            .AppendInterval(HoldSeconds)
            .Append(ViewTweens.FadeTo(m_CanvasGroup, 0, FadeOutSeconds, 1)));
        ToFront();
    }

    public void ShowPermanent()
    {
        Play(ViewTweens.FadeTo(m_CanvasGroup, 1, FadeInSeconds));
        ToFront();
    }

    public void Hide()
    {
        m_ShowCounter--;
        if (m_ShowCounter > 0) return;
        Play(ViewTweens.FadeTo(m_CanvasGroup, 0, FadeInSeconds));
    }

    private void Play(TweenBase tween)
    {
        m_Seq?.Kill();
        m_Seq = ViewTweens.Play(tween);
    }

    private void ToFront()
    {
        m_CanvasGroup.OwnLayer = true;
        m_CanvasGroup.LayerOrder = WindowBase.NextOrder();
    }

    public void Detach()
    {
        m_Seq?.Kill();
        PlayerResources.OnCoinChanged -= m_OnCoinChanged;
        PlayerResources.OnShowCoinText -= m_OnShowRequested;
        PlayerResources.OnHideCoinText -= m_OnHide;
    }
}
