namespace Engine.Chromium;

/// <summary>What runs inside every page before its own scripts.</summary>
internal static class PageScripts
{
    public const string BridgeBinding = "__appBridgePost";
    public const string FocusBinding = "__appBridgeFocus";

    /// <summary>Gives the page <c>window.appBridge.postMessage(text)</c> and reports whether a text field has the focus.</summary>
    public const string Bootstrap = """
        (() => {
          const post = globalThis.__appBridgePost;
          const focus = globalThis.__appBridgeFocus;
          if (typeof post !== 'function' || globalThis.appBridge) return;
          Object.defineProperty(globalThis, 'appBridge', {
            value: Object.freeze({ postMessage: (text) => post(String(text)) }),
            configurable: false, writable: false,
          });
          if (typeof focus !== 'function') return;
          const textTypes = ['text', 'search', 'email', 'url', 'tel', 'password', 'number', 'date',
            'datetime-local', 'month', 'time', 'week'];
          const isTextField = (el) => {
            if (!el) return false;
            if (el.isContentEditable) return true;
            if (el.disabled || el.readOnly) return false;
            if (el.tagName === 'TEXTAREA') return true;
            if (el.tagName !== 'INPUT') return false;
            return textTypes.includes((el.getAttribute('type') || 'text').toLowerCase());
          };
          let last = 'none';
          const report = () => {
            const kind = isTextField(document.activeElement) ? 'text' : 'none';
            if (kind !== last) { last = kind; focus(kind); }
          };
          document.addEventListener('focusin', report, true);
          document.addEventListener('focusout', () => setTimeout(report, 0), true);
        })();
        """;
}
