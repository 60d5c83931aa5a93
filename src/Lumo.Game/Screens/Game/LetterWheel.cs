using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The wheel: one letter view per wheel letter, evenly round the circle counter-clockwise from
/// <see cref="m_RotationOffset"/>, a letter's id being its place in <see cref="LetterViews"/>. It lays the
/// letters out, shuffles them, takes a new letter set, lights the held ones and finds the letter under a point.
/// </summary>
public sealed class LetterWheel
{
    private readonly View m_LettersHolder;
    private readonly List<CharacterView> m_ListOfViews = new();

    public float m_Radius = 118;
    public float m_RotationOffset = 45;

    public LetterWheel(View disc, View lettersHolder)
    {
        Disc = disc;
        m_LettersHolder = lettersHolder;
    }

    /// <summary>The round backdrop under the letters.</summary>
    public View Disc { get; }

    public IReadOnlyList<CharacterView> LetterViews => m_ListOfViews;

    /// <summary>The wheel's centre in the root's coordinates.</summary>
    public Vector2 OriginOfCircle => m_LettersHolder.LocalToRoot(new Vector2(m_LettersHolder.Width / 2, m_LettersHolder.Height / 2));

    /// <summary>The letters in id order.</summary>
    public IEnumerable<char> Characters => m_ListOfViews.Select(v => v.Character);

    /// <summary>The offset from the wheel's centre of the k-th of n letters: counter-clockwise from the rotation offset.</summary>
    public Vector2 PlaceOf(int k, int n)
    {
        var a = (m_RotationOffset + k * 360f / Math.Max(1, n)) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), -MathF.Sin(a)) * m_Radius;
    }

    private static float LetterRadius(int count) => count switch { <= 4 => 46, 5 => 43, 6 => 40, 7 => 37, _ => 33 };

    /// <summary>Replaces every letter view: the letters shuffled, the k-th at its place with id k.</summary>
    public void Build(IReadOnlyList<char> characters, Action<CharacterView> hook)
    {
        foreach (var v in m_ListOfViews) v.RemoveFromParent();
        m_ListOfViews.Clear();
        var shuffled = new List<char>(characters);
        HelperMethods.Shuffle(shuffled);
        var radius = LetterRadius(shuffled.Count);
        for (var k = 0; k < shuffled.Count; k++)
        {
            var view = new CharacterView(radius);
            view.Init(shuffled[k], k);
            view.AnchorMin = view.AnchorMax = view.Pivot = new Vector2(0.5f, 0.5f);
            view.Position = PlaceOf(k, shuffled.Count);
            m_LettersHolder.AddChild(view);
            m_ListOfViews.Add(view);
            hook(view);
        }
    }

    /// <summary>Shuffles the letter views; each flies through the centre to its new place. Returns the old id of the view now at each place.</summary>
    public IReadOnlyList<int> ReOrder()
    {
        HelperMethods.Shuffle(m_ListOfViews);
        var oldIds = new int[m_ListOfViews.Count];
        for (var k = 0; k < m_ListOfViews.Count; k++)
        {
            var view = m_ListOfViews[k];
            oldIds[k] = view.Id;
            view.SetId(k);
            view.KillTweens();
            var to = PlaceOf(k, m_ListOfViews.Count);
            ViewTweens.Play(new TweenSequence()
                .Append(ViewTweens.MoveTo(view, Vector2.Zero, 0.2f).SetEase(Easing.InQuad))
                .Append(ViewTweens.MoveTo(view, to, 0.2f, Vector2.Zero).SetEase(Easing.OutBack)));
        }
        return oldIds;
    }

    /// <summary>New letters on the same views (as many as there are views): shuffled, each flying out from the centre.</summary>
    public void ChangeLetters(IReadOnlyList<char> characters)
    {
        var shuffled = new List<char>(characters);
        HelperMethods.Shuffle(shuffled);
        for (var k = 0; k < shuffled.Count; k++)
        {
            var view = m_ListOfViews[k];
            view.Init(shuffled[k], k);
            view.KillTweens();
            view.Position = Vector2.Zero;
            ViewTweens.Play(ViewTweens.MoveTo(view, PlaceOf(k, shuffled.Count), 0.2f, Vector2.Zero));
        }
    }

    /// <summary>Lights exactly the letters of <paramref name="ids"/>.</summary>
    public void ShowSelection(IReadOnlyList<int> ids)
    {
        for (var i = 0; i < m_ListOfViews.Count; i++) m_ListOfViews[i].Selected = ids.Contains(i);
    }

    public void ClearSelection()
    {
        foreach (var v in m_ListOfViews) v.Selected = false;
    }

    /// <summary>The centres of the letters of <paramref name="ids"/>, in the root's coordinates.</summary>
    public IEnumerable<Vector2> CentersOf(IEnumerable<int> ids) => ids.Select(i => m_ListOfViews[i].RootCenter);

    /// <summary>The letter nearest to a point within its radius times <paramref name="radiusFactor"/>, if any.</summary>
    public CharacterView? LetterAt(Vector2 rootPoint, float radiusFactor)
    {
        CharacterView? best = null;
        var bestDistance = float.MaxValue;
        foreach (var view in m_ListOfViews)
        {
            var d = Vector2.Distance(view.RootCenter, rootPoint);
            if (d <= view.Radius * view.Scale.X * radiusFactor && d < bestDistance)
            {
                best = view;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The letters shake: a typed letter was refused.</summary>
    public void Shake()
    {
        m_LettersHolder.KillTweens();
        m_LettersHolder.Position = new Vector2(0, -PlayAreaLayout.WheelBottom);
        ViewTweens.Play(ViewTweens.Shake(m_LettersHolder, 10, 0.3f));
    }
}
