/*
 * Runs five small UI effects, each independent of the others and sharing no state. The countdown
 * is driven by a QoTimer handle, the flip-book, the row of objects and the typewriter by Update,
 * and the number counter by a coroutine. The ones that write text or a picture look up the Text or
 * Image on their own object in Awake or Start, so they are started after that. Completion
 * callbacks run as the last step, once the effect has settled its own state.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Counts whole seconds down in its text, with a draining circle.</summary>
    public class QoImageCountDown : Behaviour
    {
        [NoSave] public Text? m_text;
        public int seconds = 5;
        public Image? circleImg;
        [NoSave] public float m_amount;
        [NoSave] public float m_a;
        [NoSave] public int m_curCnt;
        public float interval = 1f;
        [NoSave] public bool m_bl = true;
        [NoSave] public QoTimer.Handle m_handle = new();
        private Action? m_complete;

        public override void Awake()
        {
            m_amount = 1;
            // The share of the circle one second takes: 5 seconds give 0.2. Zero seconds give 0
            // rather than a division by zero.
            m_a = seconds != 0 ? 1f / seconds : 0;
            m_text = GetComponent<Text>();
        }

        /// <summary>
        /// Restarts the count. With s of zero or less, the seconds and the circle share already set
        /// are used again. Awake must have run first, because m_amount is 0 until then and the
        /// circle would have nothing to drain.
        /// </summary>
        public void CountDown(Action complete, int s)
        {
            m_bl = true;
            if (s > 0)
            {
                seconds = s;
                m_a = m_amount / s;
            }
            // a new count starts from the top, whatever an earlier one left
            m_handle.Cancel();
            m_curCnt = 0;
            m_complete = complete;
            // One tick more than there are seconds: with 3 seconds the ticks show 3, 2 and 1 with
            // the circle at 1, 0.67 and 0.33, and the fourth runs the completion.
            QoTimer.In(0, Tick, seconds + 1, interval, m_handle);
        }

        private void Tick()
        {
            if (!IsAlive) { m_handle.Cancel(); return; }
            if (!m_bl) { m_handle.Cancel(); return; }
            if (m_curCnt < seconds)
            {
                if (m_text != null) m_text.Value = (seconds - m_curCnt).ToString(CultureInfo.InvariantCulture);
                if (circleImg != null) circleImg.FillAmount = m_amount - m_a * m_curCnt;
                m_curCnt += 1;
                return;
            }
            // Cancelled before the callback, because the callback may call CountDown again on this
            // same handle; cancelling afterwards would kill the new count.
            m_handle.Cancel();
            m_complete?.Invoke();
        }

        /// <summary>
        /// Only lowers the flag; the next tick sees it and cancels the timer. The completion is not
        /// run and the text keeps its last number.
        /// </summary>
        public void CountDownStop()
        {
            m_bl = false;
            m_curCnt = 0;
        }

        public override void OnDestroy() => m_handle.Cancel();
    }

    /// <summary>Plays a sprite flip-book on an image.</summary>
    public class QoFrameImg : Behaviour
    {
        public float fps = 15f;
        public bool playOnAwake;
        public Sprite[]? sprites;
        [NoSave] public Image? img;
        public bool playOnce;
        [NoSave] public float m_curTime;
        [NoSave] public int m_frameLength;
        [NoSave] public bool m_isPlaying;
        [NoSave] public int m_curIndex;

        /// <summary>
        /// Without playOnAwake the frame count stays 0, and Update then shows nothing: SetUp has to
        /// be called as well as Play.
        /// </summary>
        public override void Start()
        {
            img = GetComponent<Image>();
            if (!playOnAwake) return;
            m_frameLength = sprites?.Length ?? 0;
            m_isPlaying = true;
        }

        public void Play() => m_isPlaying = true;
        public void Pause() => m_isPlaying = false;

        public void Stop()
        {
            m_isPlaying = false;
            m_curIndex = 0;
            Show(0);
        }

        public void SetUp() => m_frameLength = sprites?.Length ?? 0;

        private void Show(int index)
        {
            // Looked up here too, since Stop may be called before Start has found the image.
            if (img == null) img = GetComponent<Image>();
            if (img != null && sprites != null && index >= 0 && index < sprites.Length) img.Sprite = sprites[index];
        }

        public override void Update()
        {
            // nothing to show without pictures or before the set-up counted them
            if (!m_isPlaying || sprites == null || sprites.Length == 0 || m_frameLength <= 0) return;
            Show(m_curIndex);
            if (m_curIndex >= m_frameLength) return;
            m_curTime += Time.DeltaTime;
            // A picture lasts at least 1 / fps seconds; an fps of zero or less holds the current
            // one.
            if (fps <= 0 || m_curTime < 1f / fps) return;
            // The surplus time is dropped and one update moves at most one picture. At 10 fps with
            // updates of 0.06 s, the change comes at 0.12 s and the extra 0.02 s is lost.
            m_curTime = 0;
            m_curIndex += 1;
            if (m_curIndex < m_frameLength) return;
            // Wrapped before the playOnce check, so that a later Play starts again from the first
            // picture.
            m_curIndex = 0;
            // a single play stops here with its last picture still shown
            if (playOnce) m_isPlaying = false;
        }
    }

    /// <summary>Reveals a row of objects one after another (like loading dots).</summary>
    public class QoObjLoopShow : Behaviour
    {
        public SceneObject[]? objTab;
        [NoSave] public int m_index;
        /// <summary>
        /// Counted in Update calls, not seconds: 15 means a step every quarter second at 60 frames
        /// per second. Zero stops the stepping and also keeps the remainder below from dividing by
        /// zero.
        /// </summary>
        public int loopTimes = 15;
        [NoSave] public int m_times;
        [NoSave] public bool isStart;

        public void StartPlayImg()
        {
            isStart = true;
            m_index = 0;
            ShowUpTo(0);
        }

        public void StopPlayImg()
        {
            isStart = false;
            // No index exceeds this limit, so the whole row is left visible.
            ShowUpTo(int.MaxValue);
        }

        private void ShowUpTo(int last)
        {
            if (objTab == null) return;
            for (int i = 0; i < objTab.Length; i++)
                if (objTab[i] != null && objTab[i].IsAlive) objTab[i].SetActive(i <= last);
        }

        public override void Update()
        {
            if (!isStart) return;
            m_times += 1;
            if (loopTimes == 0 || m_times % loopTimes != 0 || objTab == null || objTab.Length == 0) return;
            m_index += 1;
            // With three objects the visible count goes 1, 2, 3 and back to 1, since index 0 still
            // shows the first object.
            if (m_index >= objTab.Length) m_index = 0;
            ShowUpTo(m_index);
        }
    }

    /// <summary>Counts a number up in its text in steps.</summary>
    public class QoTextChange : Behaviour
    {
        [NoSave] public Text? m_text;
        /// <summary>
        /// Used as the number of steps, not as a rate; changeTime is the wait after each step.
        /// Going from 0 to 100 with 4 here adds 25 a step.
        /// </summary>
        public float changeSpeed;
        public float changeTime;
        [NoSave] public int m_max;
        [NoSave] public int m_min;
        [NoSave] public float m_result;
        [NoSave] public float m_delta;
        public Action? m_endFun;

        public override void Awake() => m_text = GetComponent<Text>();

        public void UpdateTextValue(int minValue, int maxValue, Action closeEvt)
        {
            m_endFun = closeEvt;
            m_min = minValue;
            m_max = maxValue;
            m_result = minValue;
            m_delta = changeSpeed != 0 ? (maxValue - minValue) / changeSpeed : 0;
            StartCoroutine(Change());
        }

        private IEnumerator Change()
        {
            // With changeSpeed at zero the loop is skipped, so the final value and the callback
            // follow without any steps.
            for (int step = 0; step < changeSpeed; step++)
            {
                m_result += m_delta;
                if (m_text != null) m_text.Value = ((int)m_result).ToString(CultureInfo.InvariantCulture);
                yield return new WaitForSeconds(changeTime);
            }
            // Written from the integer because the steps add rounded floats and the cast cuts
            // fractions off: 0 to 10 in three steps shows 3, then 6, and the last sum need not be
            // exactly 10.
            if (m_text != null) m_text.Value = m_max.ToString(CultureInfo.InvariantCulture);
            m_endFun?.Invoke();
        }
    }

    /// <summary>Types its text out character by character (in 16-bit text units).</summary>
    public class QoTypewriterEffect : Behaviour
    {
        public UIEvent? customEvt;
        public Action? OnEffectStart;
        public Action? OnEffectEnd;
        public Action? OnUpDate;
        public int charsPerSecond;
        [NoSave] public bool m_isActive;
        [NoSave] public float m_timer;
        [NoSave] public string? m_words;
        [NoSave] public Text? m_text;
        [NoSave] public int m_lastCharCount;

        public override void Start()
        {
            customEvt ??= new UIEvent();
            // Raised before the text is read, so a listener can still set the words to be typed.
            OnEffectStart?.Invoke();
            m_text = GetComponent<Text>();
            m_words = m_text?.Value ?? "";
            if (m_text != null) m_text.Value = "";
            m_timer = 0;
            m_lastCharCount = 0;
            m_isActive = true;
            // At least 1, because with 0 the count in Update would never rise and the effect would
            // never end.
            charsPerSecond = Math.Max(1, charsPerSecond);
        }

        public override void Update()
        {
            if (!m_isActive || m_text == null) return;
            m_timer += Time.DeltaTime;
            // The count comes from the total time, so a slow frame catches up by several
            // characters: at 10 per second, 0.25 s gives 2.
            int n = (int)MathF.Floor(m_timer * charsPerSecond);
            if (n <= m_lastCharCount) return;
            m_lastCharCount = n;
            var words = m_words ?? "";
            // An empty text ends here too, as soon as the count reaches 1.
            if (n > words.Length) { OnFinish(); return; }
            m_text.Value = words.Substring(0, n);
            // Without this listener the end comes one character's time later, when the count
            // passes the length; with it, the effect ends as soon as the count equals the length.
            if (OnUpDate == null) return;
            if (n == words.Length) { OnFinish(); return; }
            // Looks at the next unit, the one not shown yet; the check above keeps this index
            // inside the text. No update is raised when a line break comes next.
            if (words[n] != '\n' && words[n] != '\r') OnUpDate();
        }

        private void OnFinish()
        {
            // Reset before the callbacks, so a listener that calls OnStart gets a run from the
            // first character.
            m_isActive = false;
            m_timer = 0;
            m_lastCharCount = 0;
            if (m_text != null) m_text.Value = m_words ?? "";
            // the event reports a failing listener itself and goes on
            customEvt?.Invoke();
            OnEffectEnd?.Invoke();
        }

        public void ReloadText()
        {
            m_text = GetComponent<Text>();
            m_words = m_text?.Value ?? "";
        }

        /// <summary>
        /// Types whatever the Text holds now. It does not raise OnEffectStart or blank the text, so
        /// the full text stays visible until the first character is due.
        /// </summary>
        public void OnStart()
        {
            ReloadText();
            m_isActive = true;
        }
    }
}
