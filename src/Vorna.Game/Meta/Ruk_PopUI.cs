using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>One message pop-up: a line of text and an OK button that closes it.</summary>
public sealed class Ruk_PopUI : Component
{
    private const string TAG = "PopUI";

    public Button? okBtn;
    public Text? text;

    protected override void OnStart()
    {
        Entity.SetActive(true);
        okBtn?.OnClick.AddListener(Close);
    }

    public void SetText(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            Log.Warn(TAG, TAG + " 传入了空字符串");
            Close();
            return;
        }
        Log.Info(TAG, TAG + " 传入了 " + str);
        if (text.Exists()) text.Value = str;
    }

    public void Close() => World.Destroy(Entity);
}
