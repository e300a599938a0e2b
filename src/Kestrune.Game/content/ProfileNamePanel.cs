/*
 * Builds the name-entry sheet as one hidden object tree and wires it to the ProfileNameEditor
 * placed on its backdrop. The editor holds the behaviour: key buttons, DEL, CANCEL and OK only
 * call its methods, and Build hands it the two texts and the OK button it works with. Letter
 * shortcuts are gathered while the keys are laid out and attached at the end, because the panel
 * owner they belong to is created from the finished OK and CANCEL buttons.
 */
using System.Numerics;
using Kestrune.Engine;
using static Kestrune.Game.UiBuilder;

namespace Kestrune.Game;

/// <summary>The panel of <see cref="ProfileNameEditor"/>: the name, an on-screen keyboard, CANCEL and OK. While open
/// it owns the keys: letters type, Space or Enter press OK, the back key cancels.</summary>
public static class ProfileNamePanel
{
    public const string PanelName = "ProfileNamePanel";
    private static readonly string[] Rows = { "1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM" };

    public static ProfileNameEditor Build(Transform root)
    {
        var panel = GameUi.Backdrop(PanelName, root, 1f, true);
        var editor = panel.AddComponent<ProfileNameEditor>();
        var box = Node("name_box", panel.Transform, Centre, Vector2.Zero, new Vector2(1000f, 1150f));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.08f, 0.09f, 0.13f, 0.97f));
        var t = box.Transform;
        Label("name_title", t, Top, new Vector2(0f, -40f), new Vector2(800f, 100f), "YOUR NAME", 70f, ColorF.White).Bold = true;
        var field = Node("name_field", t, Top, new Vector2(0f, -170f), new Vector2(900f, 120f));
        Image(field, GameAtlas.Get("button"), new ColorF(1f, 1f, 1f, 0.1f), raycastTarget: false);
        editor.nameText = Text(Fill("name_text", field.Transform), "_", 56f, ColorF.White);
        editor.statusText = Label("name_status", t, Top, new Vector2(0f, -300f), new Vector2(900f, 60f), "", 34f, GameLook.Accent);

        var face = GameAtlas.Get("button");
        var keyColor = new ColorF(0.3f, 0.32f, 0.4f, 1f);
        var shortcuts = new List<(Key Key, UiButton Button)>();
        for (int r = 0; r < Rows.Length; r++)
        {
            string row = Rows[r];
            for (int i = 0; i < row.Length; i++)
            {
                // A fresh copy per pass, so each click handler types its own character; a handler
                // reading row[i] would see the loop's shared i, already past the end of the row.
                char c = row[i];
                // Centres a row of any length at a 96 pitch: ten keys run from -432 to 432, seven
                // from -288 to 288.
                float x = (i - (row.Length - 1) / 2f) * 96f;
                var key = Button("name_key_" + c, t, Top, new Vector2(x, -400f - r * 112f), new Vector2(88f, 100f), face, keyColor,
                    c.ToString(), 48f, ColorF.White, () => editor.Type(c));
                // Digits must stay out: Enum.Parse would take "1" as the numeric value 1, not as a
                // key's name.
                if (c is >= 'A' and <= 'Z') shortcuts.Add((Enum.Parse<Key>(c.ToString()), key));
            }
        }
        // Continues the 112 row step: -400 - 4 * 112 = -848, just below the four rows.
        Button("name_key_space", t, Top, new Vector2(-150f, -848f), new Vector2(480f, 100f), face, keyColor, "SPACE", 44f, ColorF.White,
            () => editor.Type(' '));
        Button("name_key_erase", t, Top, new Vector2(250f, -848f), new Vector2(280f, 100f), face, keyColor, "DEL", 44f, ColorF.White,
            editor.Erase);
        var cancel = GameUi.BigButton("name_cancel", t, new Vector2(-220f, -450f), "CANCEL", new ColorF(0.4f, 0.42f, 0.5f, 1f), editor.Cancel, 400f);
        var ok = GameUi.BigButton("name_ok", t, new Vector2(220f, -450f), "OK", GameLook.Positive, editor.Ok, 400f);
        editor.okButton = ok;
        var owner = Panel(panel, ok, cancel);
        foreach (var (k, b) in shortcuts) owner.AddShortcut(k, b);
        panel.SetActive(false);
        // It starts hidden, so it would not wake (and register) before the settings panel first opens it.
        ProfileNameEditor.instance = editor;
        return editor;
    }
}
