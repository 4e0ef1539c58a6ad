using System.Text;
using Tovimo.Engine.UI;

/// <summary>An on-screen log, newest line on top, for the services' test screen.</summary>
public sealed class LogDisplay : Component
{
    public Label? m_text;
    public StringBuilder m_stringBuilder = new();

    public void Log(string msg, string tag)
    {
        m_stringBuilder.Insert(0, "[" + tag + "] " + msg + "\n");
        if (m_text.Exists()) m_text!.Text = m_stringBuilder.ToString();
    }

    public void LogError(string msg) => Log(msg, "ERROR");
}
