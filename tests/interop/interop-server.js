// Reference Socket.IO server for our client. Prints "PORT <n>" once listening on 127.0.0.1.
"use strict";
const http = require("http");
const { Server } = require("socket.io");

const httpServer = http.createServer();
const io = new Server(httpServer, {
  pingInterval: 200,
  pingTimeout: 1000,
  maxHttpBufferSize: 10000,
});

// JSON.stringify of this object is what our client must see, byte for byte.
const WELCOME = { text: "ça va 😀", n: 1.5, list: [1, null, true], nested: { k: "v" } };

io.on("connection", (socket) => {
  let pongs = 0;
  socket.conn.on("packet", (p) => { if (p.type === "pong") pongs++; });
  console.log(`connected ${socket.id}`);

  socket.emit("welcome", WELCOME);
  socket.on("echo", (arg) => socket.emit("echo", arg));
  socket.on("check", (arg) => {
    // Sent by our client as {"esc":"\u00e7\ud83d\ude00","n":1.0,"big":12345678}
    const ok = arg !== null && typeof arg === "object" && arg.esc === "ç😀" && arg.n === 1 && arg.big === 12345678;
    socket.emit("check", { ok, got: arg });
  });
  socket.on("stats", () => socket.emit("stats", { pongs }));
  // A burst of batched match deliveries, written back to back: each holds two groups, the first
  // with two envelopes. The receiver must see them whole and in order.
  socket.on("batch", (arg) => {
    const count = Math.min(Number(arg && arg.count) || 0, 10000);
    for (let i = 1; i <= count; i++) {
      socket.emit("game", {
        events: [
          { events: [{ type: 1, data: { n: i, part: 1 } }, { type: 3, data: { n: i, part: 2, text: "é" } }] },
          { events: [{ type: 2, data: { n: i, part: 3 } }] },
        ],
      });
    }
  });
  socket.on("bye", () => socket.disconnect(true));
  socket.on("disconnect", (reason) => console.log(`disconnected ${socket.id}: ${reason}`));
});

httpServer.listen(0, "127.0.0.1", () => console.log(`PORT ${httpServer.address().port}`));
setTimeout(() => { console.log("server: giving up after 60 s"); process.exit(2); }, 60000).unref();
