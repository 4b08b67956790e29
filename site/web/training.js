// The training drill: each pass of the runner through the cones counts one repetition.
(function () {
  "use strict";
  var runner = document.querySelector(".runner");
  var reps = document.getElementById("reps");
  if (!runner || !reps) { return; }
  var count = 0;
  runner.addEventListener("animationiteration", function () {
    count += 1;
    reps.textContent = String(count);
  });
})();
