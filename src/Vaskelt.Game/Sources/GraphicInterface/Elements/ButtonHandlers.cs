using System.Numerics;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>How windows wire their buttons: one handler per button, set again on every showing.</summary>
public static class ButtonHandlers
{
    /// <summary>Makes <paramref name="handler"/> the button's only click handler.</summary>
    public static void SetOnClick(this Button button, Action handler)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    /// <summary>The centre of the button on screen (tutorial pointers, tests).</summary>
    public static Vector2 ScreenCenter(this Button button) =>
        (button.GetComponent<RectTransform>() ?? button.SceneObject.AddComponent<RectTransform>()).ScreenRect.Center;
}
