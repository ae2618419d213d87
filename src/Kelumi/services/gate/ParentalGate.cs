using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Input;
using Platform.Native;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Core;

namespace Kelumi.Services;

/// <summary>
/// The grown-ups' door: nothing leaves the game (a link, a consent choice) until someone answers a
/// multiplication written out in words in the current language, on big number keys. A pre-reader
/// cannot read the question and a guess of two digits almost never lands; a wrong answer simply
/// closes the gate. It lives on the engine's canvas, above every scene.
/// </summary>
public sealed class ParentalGate : Component, ISystem
{
    /// <summary>The full-screen layer: shown while a question is open.</summary>
    public SceneObject? m_root;
    public UiText? m_title;
    public UiText? m_question;
    public UiText? m_answer;
    public string m_pressSfx = "pop";
    public string m_wrongSfx = "list_wrong";
    public string m_rightSfx = "list_checked";

    static readonly RandomSource Fallback = new();

    KSMSystem? m_system;
    SfxManager? m_sfx;
    Action? m_onPassed;
    int m_expected;
    string m_typed = "";

    public bool IsOpen => m_root != null && m_root.ActiveSelf;
    /// <summary>The product the open question asks for (tests answer with it).</summary>
    public int Expected => m_expected;

    public void InitSystem() => m_root?.SetActive(false);

    public void StartSystem(TarvEngine gameEngine)
    {
        m_system = gameEngine.GetSystem<KSMSystem>();
        m_sfx = gameEngine.GetSystem<AudioSystem>()?.SfxManager;
    }

    public void UpdateSystem(float dt) { }

    /// <summary>A scene change closes an open question: it belonged to the scene that asked.</summary>
    public void OnChangeScene(int index) => Close();

    /// <summary>Asks the question; <paramref name="onPassed"/> runs once, only after the right answer.</summary>
    public void Ask(Action onPassed)
    {
        ArgumentNullException.ThrowIfNull(onPassed);
        if (m_root == null)
        {
            Log.Error("parental gate: it has no screen, so nothing it guards can open");
            return;
        }
        var random = Loop?.Random ?? Fallback;
        int a = random.Range(3, 10), b = random.Range(3, 10);
        m_expected = a * b;
        m_typed = "";
        m_onPassed = onPassed;
        bool ind = m_system?.IsLangInd ?? true;
        if (m_title != null) m_title.Text = ind ? "Untuk orang tua" : "For grown-ups";
        if (m_question != null) m_question.Text = Question(a, b, ind);
        ShowTyped();
        m_root.SetActive(true);
        Owner.SetAsLastSibling(); // above the other layers of the engine's canvas
    }

    /// <summary>
    /// Opens a link that leaves the game, after the question; <paramref name="opened"/> hears whether
    /// the desktop took it. Only http and https ever open. This is the one place the game opens links.
    /// </summary>
    public void OpenLink(string url, Action<bool>? opened = null)
    {
        if (!Links.IsOpenable(url, out _))
        {
            Log.Error($"link refused (only http and https addresses open): '{url}'");
            return;
        }
        Ask(() =>
        {
            bool ok = Links.Open(url);
            if (!ok) Log.Error("link could not be opened: " + url);
            opened?.Invoke(ok);
        });
    }

    /// <summary>One number key.</summary>
    public void Type(int digit)
    {
        if (!IsOpen || digit is < 0 or > 9) return;
        m_sfx?.PlaySound(m_pressSfx);
        m_typed += (char)('0' + digit);
        ShowTyped();
        var want = m_expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_typed.Length < want.Length) return;
        var pass = m_typed == want ? m_onPassed : null;
        Close();
        if (pass != null)
        {
            m_sfx?.PlaySound(m_rightSfx);
            pass();
        }
        else m_sfx?.PlaySound(m_wrongSfx);
    }

    /// <summary>Closes without opening anything.</summary>
    public void Close()
    {
        m_onPassed = null;
        m_typed = "";
        m_root?.SetActive(false);
    }

    void ShowTyped()
    {
        if (m_answer == null) return;
        int digits = m_expected.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        m_answer.Text = m_typed + new string('_', Math.Max(0, digits - m_typed.Length));
    }

    static readonly string[] WordsIN = { "nol", "satu", "dua", "tiga", "empat", "lima", "enam", "tujuh", "delapan", "sembilan" };
    static readonly string[] WordsEN = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };

    /// <summary>"Berapa tiga kali tujuh?" / "What is three times seven?"</summary>
    public static string Question(int a, int b, bool isIndonesian) => isIndonesian
        ? $"Berapa {WordsIN[a]} kali {WordsIN[b]}?"
        : $"What is {WordsEN[a]} times {WordsEN[b]}?";
}

/// <summary>A key of the gate: a digit 0–9, or the close button (−1). Squashes under the finger.</summary>
public sealed class ParentalGateKey : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public ParentalGate? m_gate;
    public int m_digit = -1;
    public float m_pressScale = 0.9f;

    Vector2 m_base = Vector2.One;
    bool m_pressed;

    public void OnPointerDown(PointerEvent e)
    {
        if (!m_pressed) m_base = Rect.LocalScale;
        m_pressed = true;
        Rect.LocalScale = m_base * m_pressScale;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (m_pressed) Rect.LocalScale = m_base;
        m_pressed = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (m_gate == null) return;
        if (m_digit < 0) m_gate.Close();
        else m_gate.Type(m_digit);
    }
}
