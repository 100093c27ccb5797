/// <summary>Shows <see cref="target"/> once, <see cref="delay"/> seconds after each enabling (or after <see cref="reset"/> is set).</summary>
public class UIDelayPlayer : Behaviour
{
    public float delay;
    public Transform? target;
    public int _playCount = 1;
    public float _timeCount;
    public bool reset;

    public override void OnEnable() => Rewind();

    public override void Update()
    {
        if (reset)
        {
            reset = false;
            Rewind();
        }
        if (target == null || target.gameObject.activeSelf || _playCount <= 0) return;
        _timeCount += Time.deltaTime;
        if (delay < _timeCount)
        {
            target.gameObject.SetActive(true);
            _playCount--;
            _timeCount = 0f;
        }
    }

    /// <summary>Hides the target and starts counting again.</summary>
    private void Rewind()
    {
        if (target == null) return;
        _playCount = 1;
        _timeCount = 0f;
        target.gameObject.SetActive(false);
    }
}
