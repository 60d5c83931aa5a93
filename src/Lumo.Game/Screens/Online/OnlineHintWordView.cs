using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Tweening;
using Lumo.Game.Screens.Game;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The word of a match's hint, shown alone in the middle of the board: a revealed letter's tile drops in
/// from 1.7 times its size, fading in and shrinking to 0.85 over 0.35 s, then settles at its size in 0.07 s.
/// </summary>
public sealed class OnlineHintWordView : WordView
{
    public const float StartScale = 1.7f;
    public const float DropSeconds = 0.35f;
    public const float SettleSeconds = 0.07f;

    public override void ShowLetter(int index) => ShowLetter(index, 0);

    /// <summary>Reveals letter <paramref name="index"/> after <paramref name="delay"/> seconds.</summary>
    public void ShowLetter(int index, float delay)
    {
        if (index < 0 || index >= Tiles.Count || Tiles[index].LetterShown) return;
        var tile = Tiles[index];
        tile.ShowFace();
        tile.Opacity = 0;
        tile.Scale = new Vector2(StartScale);
        ViewTweens.Play(new TweenSequence()
            .AppendInterval(delay)
            .Append(ViewTweens.FadeTo(tile, 1, DropSeconds, 0))
            .Join(ViewTweens.ScaleTo(tile, new Vector2(0.85f), DropSeconds, new Vector2(StartScale)))
            .Append(ViewTweens.ScaleTo(tile, Vector2.One, SettleSeconds))
            .SetTarget(tile));
    }
}
