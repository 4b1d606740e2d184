using System.Collections;

namespace QuizEngine;

/// <summary>
/// Keeps the text on its object hidden and, when asked, types it out a character at a time: a
/// steady pace, a longer pause after punctuation, and a short wait after the last character
/// before <see cref="CompleteTextRevealed"/>. Only the visible-character limit changes while it
/// types, never the text itself.
/// </summary>
public class TypewriterEffect : Behaviour
{
    private Text _textBox;
    private int _currentVisisbleCharacterIndex;
    private Sequence? _typewriterCoroutine;
    private bool _readyForNewText = true;

    // Made once at creation from the tuning values of that moment, and reused for every character.
    private WaitForSeconds _simpleDelay;
    private WaitForSeconds _interpunctuationDelay;
    private WaitForSeconds _skipDelay;
    private WaitForSeconds _textboxFullEventDelay;

    public float charactersPerSecond = 20f;
    public float interpuntuationDelay = 0.5f;

    public bool CurrentlySkipping { get; private set; }

    public bool quickSkip;
    public int skipSpeedup = 5;
    public float sendDoneDelay = 0.25f;

    public GameEvent CompleteTextRevealed = new();

    /// <summary>Every typewriter's revealed characters, all but the last of each text.</summary>
    public static readonly GameEvent<char> CharacterRevealed = new();

    private Action<EngineObject> _onTextChanged;

    /// <summary>Seconds between the request and the first character.</summary>
    public const float StartDelay = 0.3f;

    protected override void Awake()
    {
        _textBox = GetComponent<Text>()!;
        _onTextChanged = PrepareForNewText;
        _simpleDelay = new WaitForSeconds(1f / charactersPerSecond);
        _interpunctuationDelay = new WaitForSeconds(interpuntuationDelay);
        _skipDelay = new WaitForSeconds(1f / (charactersPerSecond * skipSpeedup));
        _textboxFullEventDelay = new WaitForSeconds(sendDoneDelay);
        if (_textBox == null)
        {
            Log.Error($"TypewriterEffect on '{gameObject.name}' has no text to type.");
            return;
        }
        _textBox.maxVisibleCharacters = 0;
    }

    protected override void OnDisable()
    {
        Text.TextChanged.RemoveListener(_onTextChanged);
        if (_textBox != null) _textBox.maxVisibleCharacters = 0;
        _currentVisisbleCharacterIndex = 0;
    }

    /// <summary>Hides the text and types it out from the start 0.3 s later, unless a reveal is already on its way.</summary>
    public void PrepareForNewText(EngineObject? changed)
    {
        if (!_readyForNewText || _textBox == null) return;
        _readyForNewText = false;
        if (_typewriterCoroutine != null) StopCoroutine(_typewriterCoroutine);
        _textBox.maxVisibleCharacters = 0;
        _currentVisisbleCharacterIndex = 0;
        Invoke(nameof(DoTypewriter), StartDelay);
    }

    /// <summary>From now on, a change of any text restarts this typewriter's reveal while it is ready.</summary>
    public void RevealText()
    {
        Log.Info("REvealText");
        Text.TextChanged.AddListener(_onTextChanged);
    }

    private void DoTypewriter() => _typewriterCoroutine = StartCoroutine(Typewriter());

    private IEnumerator Typewriter()
    {
        while (true)
        {
            var info = _textBox.textInfo;
            int count = info.characterCount;
            int index = _currentVisisbleCharacterIndex;
            if (count > 0 && index >= count + 1) yield break;
            // An empty text has no last character to wait for; it completes as if it had one.
            if (index >= count - 1)
            {
                if (count > 0) _textBox.maxVisibleCharacters++;
                yield return _textboxFullEventDelay;
                Complete();
                yield break;
            }
            char character = info.characterInfo[index].character;
            _textBox.maxVisibleCharacters++;
            if (CurrentlySkipping) yield return _skipDelay;
            else yield return IsPunctuation(character) ? _interpunctuationDelay : _simpleDelay;
            CharacterRevealed.Invoke(character);
            _currentVisisbleCharacterIndex++;
        }
    }

    private void Complete()
    {
        Text.TextChanged.RemoveListener(_onTextChanged);
        Log.Info("CompleteTextREvealed!");
        CompleteTextRevealed.Invoke();
        _readyForNewText = true;
    }

    /// <summary>Shows the whole text at once and completes. Nothing in the quiz calls it.</summary>
    private void Skip()
    {
        if (CurrentlySkipping) return;
        CurrentlySkipping = true;
        if (!quickSkip) StartCoroutine(SkipSpeedupReset());
        if (_typewriterCoroutine != null) StopCoroutine(_typewriterCoroutine);
        _textBox.maxVisibleCharacters = _textBox.textInfo.characterCount;
        _readyForNewText = true;
        CompleteTextRevealed.Invoke();
    }

    private IEnumerator SkipSpeedupReset()
    {
        yield return new WaitUntil(() => _textBox.maxVisibleCharacters == _textBox.textInfo.characterCount - 1);
        CurrentlySkipping = false;
    }

    /// <summary>The marks after which the typewriter pauses: ! , - . : ; ?</summary>
    public static bool IsPunctuation(char c) => c is '!' or ',' or '-' or '.' or ':' or ';' or '?';
}
