using System.Collections;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>
/// Animates the dots of a "loading" caption on real time while its screen is fully visible: none, one, two, three,
/// none again. Once the screen starts to fade the caption stops changing.
/// </summary>
public sealed class LoadingText : Behaviour
{
    /// <summary>Seconds of real time between dot changes.</summary>
    public float m_switchTime = 0.35f;

    UiText? myText;
    StringBuilder? textBuilder;
    UiGroup? group;
    string startText = "";
    Routine? dots;

    protected override void OnStart()
    {
        myText = GetComponent<UiText>();
        startText = myText?.Text ?? "";
        group = GetComponentInParent<UiGroup>();
        textBuilder = new StringBuilder(32);
        StartLoading();
    }

    /// <summary>Restarts the dots from the authored caption.</summary>
    public void StartLoading()
    {
        if (textBuilder is null) return;
        textBuilder.Clear().Append(startText);
        StopRoutine(dots);
        dots = StartRoutine(DotsCoroutine());
    }

    IEnumerator DotsCoroutine()
    {
        int count = 0;
        var wait = new WaitRealSeconds(m_switchTime);
        while (group is null || group.Alpha > 0.9f)
        {
            if (count < 3)
            {
                textBuilder!.Append('.');
                count++;
            }
            else
            {
                textBuilder!.Length -= 3;
                count = 0;
            }
            if (myText is not null) myText.Text = textBuilder.ToString();
            yield return wait;
        }
    }
}
