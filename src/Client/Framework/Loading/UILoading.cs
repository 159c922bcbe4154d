/*
 * Shows what LoadingManager feeds it: Awake resets the bar and picks a tip, OnUpdate then
 * refreshes bar and caption each frame, and OnCompleted runs once at the end, before the screen is
 * removed. Widgets left unassigned are skipped.
 */
using System.Collections;
using Engine.Animation;
using Engine.Coroutines;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Framework.Loading;

/// <summary>The loading screen: progress bar, caption with the percentage, one tip, and a closing animation.</summary>
public class UILoading : Component
{
    public List<string> tips = new() { "lang_tips_text1", "lang_tips_text2", "lang_tips_text3", "lang_tips_text4", "lang_tips_text5" };

    public Animator? animator;

    public Slider? slider;

    public Text? loadingText;

    public Text? tipsText;

    protected override void Awake()
    {
        if (slider is not null)
        {
            slider.value = 0f;
        }
        if (tipsText is not null && tips.Count > 0)
        {
            // Next excludes its upper bound, so the index always fits the list; the count check
            // above keeps an empty list from being indexed.
            int index = Random.Shared.Next(tips.Count);
            tipsText.text = LocaleManager.GetText(tips[index], "loading", Engine.SystemLanguage.Unknown);
        }
    }

    public void OnUpdate(float progress, string caption)
    {
        if (slider is not null)
        {
            slider.value = progress;
        }
        if (loadingText is not null)
        {
            // The percentage is rounded down, so 0.425 shows as 42%.
            loadingText.text = LoadingCaption.Format(caption, progress);
        }
    }

    /// <summary>
    /// LoadingManager waits for this coroutine before it calls its owner back. The second wait is a
    /// fixed 0.1 seconds and does not follow the clip's length; without an animator both waits
    /// still run.
    /// </summary>
    public IEnumerator OnCompleted()
    {
        yield return new WaitForSeconds(0.1f);
        animator?.Play("close");
        yield return new WaitForSeconds(0.1f);
    }
}
