// The site's own logout page moves on to /after-logout once the session has ended.
(function () {
  "use strict";
  var box = document.getElementById("logout");
  if (box) { location.replace(box.dataset.next); }
})();
