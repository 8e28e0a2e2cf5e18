using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Content.Menu;

/// <summary>A locked level's cover: a click on it says what opens it.</summary>
public sealed class LockedLevel : Component, IPointerClickHandler
{
    /// <summary>The level the cover locks (its build index).</summary>
    public int Level;

    public LockedLevelNotice? Notice;

    public void OnPointerClick(PointerEventData eventData) => Notice?.Show(Level);
}

/// <summary>The line under the level buttons that says why a level is locked, for a few seconds.</summary>
public sealed class LockedLevelNotice : Component
{
    public const float ShowSeconds = 2.5f;

    public Text? Label;

    private float _left;

    public static string TextFor(int level) => string.Create(CultureInfo.InvariantCulture, $"Finish level {level - 1} first");

    public void Show(int level)
    {
        if (Label is null)
        {
            return;
        }

        UiKit.SetText(Label, TextFor(level));
        UiKit.HolderOf(Label).SceneObject.SetActive(true);
        _left = ShowSeconds;
    }

    public override void OnUpdate()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            if (Label is not null)
            {
                UiKit.HolderOf(Label).SceneObject.SetActive(false);
            }
        }
    }
}
