// The npm socket.io-client signing in to our local server and using a lobby.
// Usage: node signin-client.js http://127.0.0.1:PORT
"use strict";
const { io } = require("socket.io-client");
const assert = require("assert");

const base = process.argv[2];
if (!base) { console.error("usage: node signin-client.js BASE_URL"); process.exit(2); }

function connect() {
  return io(base, { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 5000 });
}

function next(socket, event, match = () => true, ms = 5000) {
  return new Promise((resolve, reject) => {
    const t = setTimeout(() => { socket.off(event, on); reject(new Error(`no matching "${event}" within ${ms} ms`)); }, ms);
    function on(arg) {
      if (!match(arg)) return;
      clearTimeout(t); socket.off(event, on); resolve(arg);
    }
    socket.on(event, on);
  });
}

async function code(name, device) {
  const res = await fetch(base + "/signin", {
    method: "POST", headers: { "content-type": "application/json" }, body: JSON.stringify({ name, device }),
  });
  assert.strictEqual(res.status, 200);
  const body = await res.json();
  assert.strictEqual(typeof body.code, "string");
  return body.code;
}

const signIn = (ticket) => ({ platform: 1, data: { type: 0, data: { ticket } } });

async function step(name, fn) {
  try {
    await fn();
    console.log(`ok: ${name}`);
  } catch (e) {
    console.log(`FAIL: ${name}: ${e && e.message}`);
    process.exitCode = 1;
    throw e;
  }
}

async function main() {
  let regions;
  await step("region list names this server", async () => {
    regions = await (await fetch(base + "/regions")).json();
    assert.strictEqual(regions.length, 1);
    assert.strictEqual(regions[0].address, "127.0.0.1");
    assert.strictEqual(String(regions[0].port), new URL(base).port);
  });

  const a = connect();
  await step("connect", () => next(a, "connect"));
  const ticket = await code("Zoë", "interop-device");
  let login;
  await step("sign in with a one-time code", async () => {
    const welcome = next(a, "message");
    const answer = next(a, "account");
    a.emit("account", signIn(ticket));
    const auth = await answer;
    assert.strictEqual(auth.type, 0);
    assert.strictEqual(auth.data.issucceed, true);
    login = auth.data.data;
    assert.strictEqual(login.platform, 1);
    assert.strictEqual(login.user.username, "Zoë");
    assert.strictEqual(login.user.platform, 1);
    const note = await welcome;
    assert.strictEqual(note.type, 2);
    assert.ok(note.data.messages.some((m) => m.language === "english"));
  });

  await step("create a lobby and chat in it", async () => {
    const created = next(a, "lobby", (m) => m.type === 3);
    const joined = next(a, "lobby", (m) => m.type === 4);
    a.emit("lobby", { type: 3, data: { size: 5 } });
    const c = await created;
    assert.strictEqual(c.data.result, 0);
    const j = await joined;
    assert.strictEqual(j.data.response, 0);
    assert.strictEqual(j.data.lobby.id, c.data.lobbyid);
    assert.strictEqual(j.data.lobby.memberlimit, 5);
    const line = next(a, "lobby", (m) => m.type === 7);
    a.emit("lobby", { type: 7, data: { lobbyid: c.data.lobbyid, message: "merhaba ğ" } });
    const relayed = await line;
    assert.strictEqual(relayed.data.message, "merhaba ğ");
    assert.strictEqual(relayed.data.sender.id, login.user.id);
  });

  const b = connect();
  await step("a used code is refused", async () => {
    await next(b, "connect");
    const answer = next(b, "account");
    b.emit("account", signIn(ticket));
    assert.strictEqual((await answer).data.issucceed, false);
  });

  a.disconnect();
  b.disconnect();
}

main().then(() => process.exit(process.exitCode || 0), () => process.exit(1));
