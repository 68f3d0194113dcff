using System.Text;

namespace Pellmark;

/// <summary>
/// Keeps a prompt naming the keys the player bound: the label is written with the default keys
/// ("Space", "Esc", "R", "F11"), and each whole word that names one is shown as the key bound to
/// its action now. The label's text as built is the template.
/// </summary>
public sealed class KeyPrompt : Behaviour
{
    /// <summary>The label to keep; the one on this object when unset.</summary>
    public Text? label;

    private string _template = "";
    private int _version = -1;

    protected override void Awake()
    {
        label ??= GetComponent<Text>();
        _template = label?.text ?? "";
    }

    protected override void LateUpdate()
    {
        if (label is null || _version == GameSettings.version) return;
        _version = GameSettings.version;
        label.text = Fill(_template);
    }

    /// <summary>The template with every default key name replaced by the bound key's name.</summary>
    public static string Fill(string template)
    {
        var sb = new StringBuilder(template.Length + 8);
        int i = 0;
        while (i < template.Length)
        {
            if (!char.IsLetterOrDigit(template[i]))
            {
                sb.Append(template[i++]);
                continue;
            }
            int start = i;
            while (i < template.Length && char.IsLetterOrDigit(template[i])) i++;
            // A markup tag's insides ("size") are never a key.
            string word = template[start..i];
            sb.Append(start > 0 && template[start - 1] == '<' ? word : Bound(word));
        }
        return sb.ToString();
    }

    private static string Bound(string word)
    {
        foreach (var action in Actions)
            if (word == GameSettings.KeyName(GameSettings.DefaultKey(action))) return GameSettings.KeyName(GameSettings.Key(action));
        return word;
    }

    private static readonly GameAction[] Actions = { GameAction.Drive, GameAction.Pause, GameAction.Restart, GameAction.FullScreen };
}
