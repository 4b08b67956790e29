// Shared behaviour of the web game's pages: the home page's hash views, the language chips and
// the test-notification button.
(function () {
  "use strict";

  function toast(text) {
    var box = document.getElementById("toast");
    if (!box) { return; }
    box.textContent = text;
    box.classList.add("show");
    // Restarts the countdown; otherwise a toast shown 2 seconds after another would vanish after
    // 0.6 seconds.
    clearTimeout(box._timer);
    box._timer = setTimeout(function () { box.classList.remove("show"); }, 2600);
  }

  // "#/premium/purchased" and "#/settings/various" show their view; anything else the home view.
  function showView() {
    var views = document.querySelectorAll("[data-view]");
    if (views.length === 0) { return; }
    // "#/settings/various" becomes "settings/various", which must equal a data-view value exactly.
    var route = location.hash.replace(/^#\/?/, "");
    var found = false;
    views.forEach(function (view) {
      var match = view.getAttribute("data-view") === route;
      view.hidden = !match;
      found = found || match;
    });
    // An empty or unknown route matched nothing and hid every view, so home is shown again.
    if (!found) {
      views.forEach(function (view) { view.hidden = view.getAttribute("data-view") !== "home"; });
    }
    window.scrollTo(0, 0);
  }

  window.addEventListener("hashchange", showView);
  document.addEventListener("DOMContentLoaded", function () {
    // hashchange doesn't fire on the first load, so the initial view is set here.
    showView();

    var push = document.getElementById("push-test");
    if (push) {
      push.addEventListener("click", function () {
        fetch("/demo/push/test", { method: "POST", credentials: "same-origin" })
          .then(function (r) { return r.json(); })
          .then(function (answer) {
            // Error 1 has its own message; every other refusal shares the one for failed requests
            // and unreadable answers.
            toast(answer.result ? push.dataset.sent : (answer.error === 1 ? push.dataset.none : push.dataset.failed));
          })
          .catch(function () { toast(push.dataset.failed); });
      });
    }

    document.querySelectorAll("[data-lang]").forEach(function (chip) {
      chip.addEventListener("click", function () {
        // The page's texts are rendered on the server, so the new language shows only after a
        // reload.
        fetch("/actionSettings/changeLang?lang=" + encodeURIComponent(chip.dataset.lang), { credentials: "same-origin" })
          .then(function () { location.reload(); });
      });
    });
  });
})();
