/*
 * Queues one tween sequence on a single label, three passes of a second each and then the final
 * text, and hides its own scene object when the sequence ends.
 */
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

/// <summary>The 3-2-1-GO countdown before a challenge starts.</summary>
public sealed class ChallengeStartCounterPanel : Component
{
    public Label? _counterText;
    private int _counter;

    public int Counter => _counter;

    public void StartCountdown()
    {
        SceneObject.SetActive(true);
        _counter = 3;
        if (_counterText is not { } text) return;
        text.Text = "3";
        text.Transform.LocalScale = System.Numerics.Vector3.Zero;
        var s = World.Tweens().CreateSequence().SetLink(this);
        for (int pass = 0; pass < 3; pass++)
        {
            s.Append(text.Transform.TweenScale(1f, 0.25f));
            s.AppendInterval(0.5f);
            s.Append(text.Transform.TweenScale(0f, 0.25f));
            s.AppendCallback(() =>
            {
                // Runs while the label is shrunk to zero, so the text changes unseen: _counter 3
                // writes "2", 2 writes "1", 1 writes "GO!!!" and leaves 0.
                text.Text = _counter == 1 ? "GO!!!" : (_counter - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                _counter--;
            });
        }
        s.Append(text.Transform.TweenScale(1f, 0.25f));
        s.AppendInterval(1f);
        s.AppendCallback(() => SceneObject.SetActive(false));
    }
}
