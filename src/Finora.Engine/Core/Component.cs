/*
 * Ties a component to its GameObject and forwards transform, tag, lookups and messages to that
 * object. Attach must run first: until then gameObject throws, and so does whatever goes through
 * it, which rules these members out in a component's constructor. Only name works unattached,
 * falling back to the component's own value.
 */
namespace Finora.Engine.Core;

/// <summary>A part attached to a GameObject.</summary>
public class Component : Object
{
    /// <summary>
    /// Written only by Attach.
    /// </summary>
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject");

    /// <summary>The attached object, or null before attachment.</summary>
    internal GameObject? OwnerOrNull => _gameObject;

    /// <summary>
    /// Read through the object on each access, so it stays right after a Transform is replaced by a
    /// RectTransform.
    /// </summary>
    public Transform transform => gameObject.transform;

    public override string name
    {
        // Once attached, the name is the object's, so renaming one component renames the object
        // and its other components.
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null) _gameObject.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>
    /// Sets only this side of the link; the caller must also put the component into the object's
    /// Components list.
    /// </summary>
    internal void Attach(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>
    /// The search covers the owner's whole list, so a component can find itself when it matches T.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
}
