// Refreshes the overview's figures in place on a short poll; the page works without it, only not live.
(function () {
  "use strict";
  var box = document.getElementById("live");
  var state = document.getElementById("live-state");
  if (!box) return;
  // A missing, unreadable or zero data-every gives 5000 ms.
  var every = parseInt(box.getAttribute("data-every"), 10) || 5000;
  function tick() {
    fetch(box.getAttribute("data-src"), { credentials: "same-origin", headers: { "Accept": "text/html" } })
      .then(function (r) {
        // fetch resolves on HTTP error statuses too; throwing keeps an error page out of the box
        // and leaves the last figures standing.
        if (!r.ok) throw new Error(String(r.status));
        return r.text();
      })
      .then(function (html) {
        box.innerHTML = html;
        if (state) { state.textContent = "live · updated " + new Date().toLocaleTimeString(); state.className = "muted"; }
      })
      .catch(function () {
        if (state) { state.textContent = "not updating: the console cannot be reached"; state.className = "stale"; }
      })
      .finally(function () { setTimeout(tick, every); });
  }
  // Each later tick is scheduled once the previous request has settled, so slow answers don't
  // overlap and failures are retried.
  setTimeout(tick, every);
})();
