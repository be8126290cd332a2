/*
 * Listeners are kept in one UIEvent per event kind, made the first time that kind is added to or
 * removed from. Each pointer handler passes its event to Raise with its own kind, and Raise
 * invokes the matching entry. A subclass can override Raise to see all the kinds in one place.
 */
using System;
using System.Collections.Generic;

namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Drop,
    Scroll,
    BeginDrag,
    EndDrag,
    InitializePotentialDrag,
}

/// <summary>Forwards any pointer event on its object to listeners registered by event kind.</summary>
public class EventTrigger : SceneBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, IBeginDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    private readonly Dictionary<EventTriggerType, UIEvent<PointerEventData>> entries = new();

    public void Add(EventTriggerType type, Action<PointerEventData> listener) => Entry(type).AddListener(listener);

    /// <summary>
    /// Goes through Entry as Add does, so removing from a kind not yet used leaves an empty entry
    /// behind, which raises to no one.
    /// </summary>
    public void Remove(EventTriggerType type, Action<PointerEventData> listener) => Entry(type).RemoveListener(listener);

    /// <summary>Takes every listener off; a call under way (a listener clearing its trigger) calls none after it.</summary>
    public void Clear()
    {
        // Emptied before the dictionary lets go of them: a Raise under way holds the UIEvent
        // itself, so clearing the dictionary alone would not reach it. A later Add builds a new
        // UIEvent.
        foreach (var e in entries.Values) e.RemoveAllListeners();
        entries.Clear();
    }

    private UIEvent<PointerEventData> Entry(EventTriggerType type)
    {
        if (!entries.TryGetValue(type, out var e)) entries[type] = e = new UIEvent<PointerEventData>(this) { Name = type.ToString() };
        return e;
    }

    protected virtual void Raise(EventTriggerType type, PointerEventData e)
    {
        // Looks the kind up without Entry, so an event no one has registered for creates nothing.
        if (entries.TryGetValue(type, out var list)) list.Invoke(e);
    }

    public virtual void OnPointerEnter(PointerEventData e) => Raise(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Raise(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Raise(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Raise(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Raise(EventTriggerType.PointerClick, e);
    public virtual void OnDrag(PointerEventData e) => Raise(EventTriggerType.Drag, e);
    public virtual void OnDrop(PointerEventData e) => Raise(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventData e) => Raise(EventTriggerType.Scroll, e);
    public virtual void OnBeginDrag(PointerEventData e) => Raise(EventTriggerType.BeginDrag, e);
    public virtual void OnEndDrag(PointerEventData e) => Raise(EventTriggerType.EndDrag, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Raise(EventTriggerType.InitializePotentialDrag, e);
}
