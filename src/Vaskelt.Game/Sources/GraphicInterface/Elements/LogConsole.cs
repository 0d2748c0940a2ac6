using System.Text;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// The debug log panel: the last lines of the game's log, coloured by level, rebuilt only when the log has
/// news and only while the panel is shown.
/// </summary>
public sealed class LogConsole : Component
{
    public Label _text = null!;
    public int Lines = 14;

    private long _seenLogVersion = -1;
    private readonly List<LogEntry> _entries = new(Log.RecentCapacity);
    private readonly StringBuilder _builder = new(4096);

    public Label Text => _text;

    // Lines logged while hidden show as soon as the panel does.
    protected override void OnEnabled() => _seenLogVersion = -1;

    protected override void OnFrame()
    {
        if (_text == null || Log.Version == _seenLogVersion) return;
        _seenLogVersion = Log.Version;
        Log.CopyRecent(_entries);
        _builder.Clear();
        int first = Math.Max(0, _entries.Count - Lines);
        for (int i = first; i < _entries.Count; i++)
        {
            var e = _entries[i];
            string colour = e.Level switch { LogLevel.Error => "#FF6B6B", LogLevel.Warning => "#FFD23F", _ => "#E8ECF5" };
            // The panel reads rich text; a '<' in a message must not open a tag.
            _builder.Append("<color=").Append(colour).Append('>').Append(e.Message.Replace('<', '‹')).Append("</color>");
            if (i < _entries.Count - 1) _builder.Append('\n');
        }
        _text.Text = _builder.ToString();
    }
}
