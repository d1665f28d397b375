using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>The game's item and attribute toasts, read as the kit toast's own (<c>Toast.ShowProp(row, 3)</c>).</summary>
public static class GameToasts
{
    extension(Toast)
    {
        /// <summary>An attribute gain; nothing for 0.</summary>
        public static void ShowAttr(string name, double value, int valueType)
        {
            if (value == 0) return;
            Toast.ShowToast(ToastText.Attr(name, value, valueType));
        }

        /// <summary>An item and how many, with its picture; nothing for 0.</summary>
        public static void ShowProp(item_list propData, long value)
        {
            if (value == 0) return;
            Toast.ShowToast(ToastText.Prop(propData, value), propData.pic);
        }

        public static void ShowPropDesc(item_list propData, string desc) => Toast.ShowToast(ToastText.PropDesc(propData, desc));
    }
}
