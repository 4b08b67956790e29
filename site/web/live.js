// Penalty shoot-out: the keeper moves along the goal line; a tap shoots at that spot.
// Five shots; a shot scores when it lands inside the goal and away from the keeper.
(function () {
  "use strict";
  var canvas = document.getElementById("pitch");
  // Pages without the canvas stop here, before any listener or frame is set up.
  if (!canvas) { return; }
  var ctx = canvas.getContext("2d");
  var goalsEl = document.getElementById("goals");
  var shotsEl = document.getElementById("shots");
  // The goal mouth spans x 70 to 430 and y 40 to 190 in canvas pixels.
  var goal = { x: 70, y: 40, w: 360, h: 150 };
  // x is the keeper's centre, not the left edge, so with a width of 70 the turning points are 105
  // and 395.
  var keeper = { x: 250, w: 70, dir: 1, speed: 3.2 };
  var ball = null;
  var goals = 0, shots = 0, flash = "";

  function drawPitch() {
    ctx.fillStyle = "#1f7a4d";
    ctx.fillRect(0, 0, canvas.width, canvas.height);
    for (var i = 0; i < 6; i++) {
      ctx.fillStyle = i % 2 ? "#1b6b44" : "#1f7a4d";
      ctx.fillRect(0, 200 + i * 40, canvas.width, 40);
    }
    ctx.strokeStyle = "#f7f3e8";
    ctx.lineWidth = 3;
    ctx.strokeRect(goal.x - 30, goal.y + goal.h, goal.w + 60, 110);
    ctx.beginPath();
    ctx.arc(250, 360, 4, 0, Math.PI * 2);
    ctx.fillStyle = "#f7f3e8";
    ctx.fill();
    // net
    ctx.strokeStyle = "rgba(255,255,255,.35)";
    ctx.lineWidth = 1;
    for (var x = goal.x; x <= goal.x + goal.w; x += 20) { ctx.beginPath(); ctx.moveTo(x, goal.y); ctx.lineTo(x, goal.y + goal.h); ctx.stroke(); }
    for (var y = goal.y; y <= goal.y + goal.h; y += 20) { ctx.beginPath(); ctx.moveTo(goal.x, y); ctx.lineTo(goal.x + goal.w, y); ctx.stroke(); }
    ctx.strokeStyle = "#ffffff";
    ctx.lineWidth = 8;
    ctx.beginPath();
    ctx.moveTo(goal.x, goal.y + goal.h);
    ctx.lineTo(goal.x, goal.y);
    ctx.lineTo(goal.x + goal.w, goal.y);
    ctx.lineTo(goal.x + goal.w, goal.y + goal.h);
    ctx.stroke();
  }

  function drawKeeper() {
    var kx = keeper.x - keeper.w / 2;
    ctx.fillStyle = "#f2c14e";
    ctx.fillRect(kx, goal.y + goal.h - 90, keeper.w, 80);
    ctx.fillStyle = "#0f3d2e";
    ctx.beginPath();
    ctx.arc(keeper.x, goal.y + goal.h - 104, 16, 0, Math.PI * 2);
    ctx.fill();
  }

  function drawBall() {
    // With no shot in flight the ball rests on the penalty spot, where each shot also starts.
    var b = ball || { x: 250, y: 360, r: 12 };
    ctx.fillStyle = "#ffffff";
    ctx.strokeStyle = "#222";
    ctx.lineWidth = 2;
    ctx.beginPath();
    ctx.arc(b.x, b.y, b.r, 0, Math.PI * 2);
    ctx.fill();
    ctx.stroke();
  }

  function frame() {
    keeper.x += keeper.dir * keeper.speed;
    // The keeper may overshoot by less than one step, and the next step brings it back inside.
    // That relies on a constant speed: if it dropped at the edge, the keeper could stay outside
    // and flip direction every frame.
    if (keeper.x < goal.x + keeper.w / 2 || keeper.x > goal.x + goal.w - keeper.w / 2) { keeper.dir *= -1; }
    if (ball) {
      // t runs from 0 to 1 in about 20 frames, moving the ball in a straight line while it shrinks
      // from radius 12 to 8. Halfway to (150, 100) it is at (200, 230) with radius 10.
      ball.t += 0.05;
      ball.x = ball.sx + (ball.tx - ball.sx) * ball.t;
      ball.y = ball.sy + (ball.ty - ball.sy) * ball.t;
      ball.r = 12 - 4 * ball.t;
      if (ball.t >= 1) { settle(); }
    }
    // The pitch paints over the previous frame, so it comes first; the keeper, the ball and the
    // message then go on top.
    drawPitch();
    drawKeeper();
    drawBall();
    if (flash) {
      ctx.fillStyle = "rgba(0,0,0,.55)";
      ctx.fillRect(0, 185, canvas.width, 50);
      ctx.fillStyle = "#f2c14e";
      ctx.font = "bold 30px DejaVu Sans, sans-serif";
      ctx.textAlign = "center";
      ctx.fillText(flash, canvas.width / 2, 220);
    }
    requestAnimationFrame(frame);
  }

  function settle() {
    var inside = ball.tx > goal.x && ball.tx < goal.x + goal.w && ball.ty > goal.y && ball.ty < goal.y + goal.h;
    // The keeper's position at landing counts, not the one at the click. It reaches 45 pixels to
    // each side and up to y 70: with the keeper at 250, a shot at (290, 150) is saved, while (300,
    // 150) and (290, 60) score.
    var saved = Math.abs(ball.tx - keeper.x) < keeper.w / 2 + 10 && ball.ty > goal.y + goal.h - 120;
    if (inside && !saved) { goals += 1; flash = "GOAL!"; } else { flash = saved ? "SAVED" : "MISS"; }
    ball = null;
    goalsEl.textContent = String(goals);
    if (shots >= 5) { flash += "  " + goals + "/5"; }
    // After the fifth shot the message with the final score stays until the next click.
    setTimeout(function () { if (shots < 5) { flash = ""; } }, 900);
  }

  canvas.addEventListener("click", function (event) {
    if (ball) { return; }
    // The click after a finished round only resets the counters; the one after it shoots.
    if (shots >= 5) { shots = 0; goals = 0; flash = ""; goalsEl.textContent = "0"; shotsEl.textContent = "0"; return; }
    var rect = canvas.getBoundingClientRect();
    // Converts page pixels to canvas pixels: on a 500-wide canvas shown 250 wide, a click 100 from
    // the left gives x 200.
    var x = (event.clientX - rect.left) * canvas.width / rect.width;
    var y = (event.clientY - rect.top) * canvas.height / rect.height;
    // Counted at the click, so settle already sees 5 when the last ball lands.
    shots += 1;
    shotsEl.textContent = String(shots);
    ball = { sx: 250, sy: 360, tx: x, ty: y, x: 250, y: 360, r: 12, t: 0 };
  });

  requestAnimationFrame(frame);
})();
